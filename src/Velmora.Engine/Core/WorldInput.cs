using System.Numerics;

namespace Velmora.Engine;

/// <summary>The world's pointer and key handling: hit tests, buttons, fields and scroll views.</summary>
public sealed partial class World
{
    // ---- pointer ----

    /// <summary>
    /// Sends one pointer event through the screen elements, topmost first, as the frame does for
    /// queued input. Returns the button that took the event (null when none did).
    /// </summary>
    public Button? Pointer(PointerAction action, Vector2 pos, Vector2? pixels = null)
    {
        var prev = Current;
        Current = this;
        try
        {
            Input.Apply(action, pos, pixels ?? pos);
            if (Drag(action, pos)) return null;
            var hit = HitTest(pos);
            var button = hit?.button;
            switch (action)
            {
                case PointerAction.Down:
                    if (focusedField != null && focusedField != hit?.field) { focusedField.Submit(); focusedField = null; }
                    if (hit?.field is { } field) Focus(field);
                    if (button == null || !button.Accepts) return null;
                    pressedButton = button;
                    button.pressed = true;
                    Run(button.onPress, button);
                    return button;
                case PointerAction.Up:
                {
                    var was = pressedButton;
                    pressedButton = null;
                    if (was == null) return null;
                    was.pressed = false;
                    Run(was.onRelease, was);
                    if (button != was || !was.Accepts) return null;
                    Run(was.onClick, was);
                    return was;
                }
                default:
                    return button != null && button.Accepts ? button : null;
            }
        }
        finally
        {
            Restore(prev);
        }
    }

    /// <summary>
    /// Scroll views' share of a pointer event: a press on a bar takes the handle, a press inside a
    /// view may turn into a drag once it moves far enough, and a drag cancels the press it began
    /// with, so letting go over a button does not click it. True when the event was used up.
    /// </summary>
    bool Drag(PointerAction action, Vector2 pos)
    {
        switch (action)
        {
            case PointerAction.Down:
                dragView = null; dragging = false; barGrab = null;
                var view = ScrollAt(pos);
                if (view == null) return false;
                dragView = view;
                dragFrom = pos;
                dragStartOffset = view.offset;
                if (!view.OnBar(pos)) return false;
                // On the handle it keeps its grip; elsewhere on the track the handle jumps to the pointer.
                barGrab = view.HandleGrab(pos.Y) ?? (view.handle?.sizeDelta.Y ?? 0) / 2;
                view.BarTo(pos.Y, barGrab.Value);
                return true;
            case PointerAction.Move:
                if (dragView == null || !Input.pointerHeld || dragView.gameObject.isDestroyed) return false;
                if (barGrab is { } grab) { dragView.BarTo(pos.Y, grab); return true; }
                var scale = dragView.content?.lossyScale.Y is { } sc && sc != 0 ? sc : 1;
                var dy = (pos.Y - dragFrom.Y) / scale;
                if (!dragging && MathF.Abs(dy) < dragView.dragThreshold) return false;
                if (!dragging)
                {
                    dragging = true;
                    if (pressedButton != null)
                    {
                        var was = pressedButton;
                        pressedButton = null;
                        was.pressed = false;
                        Run(was.onRelease, was);
                    }
                }
                // Content follows the pointer: pulling up shows what lies further down.
                dragView.offset = dragStartOffset + dy;
                return true;
            default:
                var used = dragging || barGrab != null;
                dragView = null; dragging = false; barGrab = null;
                return used;
        }
    }

    /// <summary>Runs a button's handlers; one that fails is logged and the rest still run.</summary>
    static void Run(List<Action> handlers, Button b)
    {
        foreach (var a in handlers.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"{b.gameObject.name}: button handler failed: {e}"); }
        }
    }

    /// <summary>Puts back the world that was current, unless a handler loaded another scene meanwhile.</summary>
    void Restore(World? prev)
    {
        if (Current == this) Current = prev ?? this;
    }

    public InputField? FocusedField => focusedField;

    /// <summary>Gives the field the keyboard; a field that had it ends its edit first.</summary>
    public void Focus(InputField field)
    {
        if (focusedField == field) return;
        if (focusedField != null) { var was = focusedField; focusedField = null; was.Submit(); }
        focusedField = field;
        field.BeginEdit();
    }

    void HandleKeys()
    {
        if (Input.scrollDelta != 0)
        {
            var view = ScrollAt(Input.pointerPosition);
            view?.Scroll(-Input.scrollDelta * view.wheelStep);
        }
        // A field hidden or removed since it took the keyboard gives it up without ending its edit.
        if (focusedField != null && (focusedField.gameObject.isDestroyed || !focusedField.gameObject.activeInHierarchy || !focusedField.focused))
        {
            focusedField.focused = false;
            focusedField = null;
        }
        if (focusedField == null)
        {
            // Scrolling keys go to the topmost keyboard view; typing into a field keeps them.
            // This runs every frame, so it walks without a closure and into a list kept for it.
            ScrollView? keyed = null;
            OrderedCanvases(CanvasMode.Screen, keyCanvases);
            foreach (var canvas in keyCanvases) keyed = LastKeyboardView(canvas.gameObject, keyed);
            keyCanvases.Clear();
            keyed?.Keys();
            return;
        }
        var field = focusedField;
        if (Input.inputString.Length > 0) field.Type(Input.inputString);
        if (Input.GetKeyDown("Backspace")) field.Backspace();
        if (Input.GetKeyDown("Escape")) { focusedField = null; field.Cancel(); }
        else if (Input.GetKeyDown("Enter")) { focusedField = null; field.Submit(); }
    }

    readonly List<Canvas> keyCanvases = new();

    /// <summary>The last keyboard scroll view met in a walk of the active elements, or <paramref name="found"/> when none.</summary>
    static ScrollView? LastKeyboardView(GameObject go, ScrollView? found)
    {
        if (!go.activeInHierarchy) return found;
        if (go.GetComponent<ScrollView>() is { keyboard: true, enabled: true } sv) found = sv;
        foreach (var c in go.transform.children) found = LastKeyboardView(c.gameObject, found);
        return found;
    }

    ScrollView? ScrollAt(Vector2 pos)
    {
        ScrollView? found = null;
        foreach (var canvas in OrderedScreenCanvases())
            Walk(canvas.gameObject, go =>
            {
                // A view without content only clips; the list around it takes the scrolling.
                if (go.GetComponent<ScrollView>() is { content: not null } sv && (Contains(go, pos) || sv.OnBar(pos))) found = sv;
                // Something drawn over the view that takes the pointer (a dialog) keeps the list behind it still.
                else if (found != null && Catches(go) && Contains(go, pos) && InsideClips(go, pos)
                    && !IsUnder(go, found.gameObject) && (found.scrollbar == null || !IsUnder(go, found.scrollbar.gameObject)))
                    found = null;
            });
        return found;
    }

    static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.transform; t != null; t = t.parentTransform)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    static bool Catches(GameObject go)
        => go.GetComponent<Canvas>() == null && (go.GetComponent<Button>() != null || go.GetComponent<InputField>() != null
            || (go.GetComponent<Image>() is { } img && img.enabled && img.raycastTarget));

    /// <summary>Screen canvases in drawing order (lowest first).</summary>
    public List<Canvas> OrderedScreenCanvases()
    {
        var list = new List<Canvas>();
        OrderedCanvases(CanvasMode.Screen, list);
        return list;
    }

    /// <summary>Active canvases of a mode in drawing order, into a list the caller keeps; equal orders keep their creation order.</summary>
    public void OrderedCanvases(CanvasMode mode, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases)
            if (c.mode == mode && c.enabled && c.gameObject.activeInHierarchy) into.Add(c);
        // Insertion sort: stable, allocates nothing, and the lists are short and mostly in order.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].sortingOrder > c.sortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    static bool Contains(GameObject go, Vector2 pos)
    {
        if (go.rectTransform is not { } rt) return false;
        var (min, max) = rt.WorldRect();
        return pos.X >= min.X && pos.X <= max.X && pos.Y >= min.Y && pos.Y <= max.Y;
    }

    static void Walk(GameObject go, Action<GameObject> visit)
    {
        if (!go.activeInHierarchy) return;
        visit(go);
        foreach (var c in go.transform.children) Walk(c.gameObject, visit);
    }

    (Button? button, InputField? field)? HitTest(Vector2 pos)
    {
        GameObject? top = null;
        foreach (var canvas in OrderedScreenCanvases())
            Walk(canvas.gameObject, go =>
            {
                if (Catches(go) && Contains(go, pos) && InsideClips(go, pos)) top = go;
            });
        if (top == null) return null;
        // The event goes to the nearest handler at or above the element hit.
        for (var t = top.transform; t != null; t = t.parentTransform)
        {
            var b = t.gameObject.GetComponent<Button>();
            var f = t.gameObject.GetComponent<InputField>();
            if (b != null || f != null) return (b, f);
        }
        return (null, null);
    }

    static bool InsideClips(GameObject go, Vector2 pos)
    {
        for (var t = go.transform.parentTransform; t != null; t = t.parentTransform)
            if (t.gameObject.GetComponent<ScrollView>() != null && !Contains(t.gameObject, pos)) return false;
        return true;
    }
}
