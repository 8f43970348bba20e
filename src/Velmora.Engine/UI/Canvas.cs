using System.Numerics;

namespace Velmora.Engine;

public enum CanvasMode { Screen, World }

/// <summary>
/// Root of screen elements. A screen canvas spans the reference size (1280 x 720, origin lower
/// left) and is letterboxed into the window; a world canvas is placed in the world and drawn
/// through the camera, one of its units being its object's scale in world units.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    public CanvasMode mode = CanvasMode.Screen;
    /// <summary>Higher draws on top and gets the pointer first.</summary>
    public int sortingOrder;
    internal override bool WantsUpdate => false;

    /// <summary>Makes a screen canvas object of the reference size.</summary>
    public static GameObject CreateScreen(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, screenElement: true);
        var rt = go.rectTransform!;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(ReferenceWidth, ReferenceHeight);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label on a screen element.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public Color color = Color.Black;
    public float fontSize = 24;
    public TextAlign alignment = TextAlign.Center;
    public bool bold;
    /// <summary>Shrink the drawn size so the text fits the element's width.</summary>
    public bool fitWidth;
    internal override bool WantsUpdate => false;

    public float preferredWidth => TextMeasure.Width(text, fontSize);
    public float preferredHeight => fontSize * (1 + text.Count(c => c == '\n')) * 1.2f;
}

/// <summary>A filled element or named picture.</summary>
public sealed class Image : Component
{
    public Color color = Color.White;
    public string sprite = "";
    public Shape shape = Shape.Rectangle;
    public float cornerRadius = 0.25f;
    /// <summary>Images that only decorate do not catch the pointer.</summary>
    public bool raycastTarget = true;
    public float outline;
    public Color outlineColor = Color.Black;
    internal override bool WantsUpdate => false;
}

/// <summary>A pressable element. Operations bound to it run when the press is released over it.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public readonly List<Action> onClick = new();
    public readonly List<Action> onPress = new();
    public readonly List<Action> onRelease = new();
    public bool pressed { get; internal set; }
    public bool hovered { get; internal set; }
    internal override bool WantsUpdate => false;

    /// <summary>Whether a pointer would reach this button now.</summary>
    public bool Accepts => enabled && interactable && gameObject.activeInHierarchy;
}

/// <summary>
/// A one-line text input; typing goes to the focused field. Enter (or a press elsewhere) ends the
/// edit and reports the text; Escape puts back the text the edit began with and reports nothing.
/// The limit counts what the player sees as characters, so a pair of UTF-16 halves is one.
/// </summary>
public sealed class InputField : Component
{
    public string text = "";
    public int characterLimit = 16;
    public bool focused { get; internal set; }
    public readonly List<Action<string>> onEndEdit = new();
    public readonly List<Action<string>> onValueChanged = new();
    /// <summary>The label that shows the text, if any.</summary>
    public TextLabel? textComponent;
    string original = "";
    internal override bool WantsUpdate => false;

    public int length => new System.Globalization.StringInfo(text).LengthInTextElements;

    internal void BeginEdit()
    {
        focused = true;
        original = text;
    }

    public void Type(string s)
    {
        var before = text;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        var n = length;
        while (e.MoveNext())
        {
            var el = e.GetTextElement();
            if (el.Any(char.IsControl) || (el.Length == 1 && char.IsSurrogate(el[0]))) continue;
            if (n >= characterLimit) break;
            text += el;
            n++;
        }
        if (text != before) Changed();
    }

    public void Backspace()
    {
        if (text.Length == 0) return;
        var si = new System.Globalization.StringInfo(text);
        text = si.SubstringByTextElements(0, si.LengthInTextElements - 1);
        Changed();
    }

    /// <summary>Sets the text as the program, not the player; the limit still holds.</summary>
    public void SetText(string s)
    {
        text = "";
        Type(s);
        Show();
    }

    public void Submit()
    {
        focused = false;
        foreach (var a in onEndEdit.ToArray()) a(text);
    }

    public void Cancel()
    {
        focused = false;
        if (text == original) return;
        text = original;
        Changed();
    }

    void Changed()
    {
        Show();
        foreach (var a in onValueChanged.ToArray()) a(text);
    }

    void Show()
    {
        if (textComponent != null) textComponent.text = text;
    }
}

/// <summary>
/// A vertically scrolling view. Its content element moves by the wheel, by dragging inside the
/// view, by its scroll bar (a track element with a handle child) and, when <see cref="keyboard"/>
/// is set, by Up/Down, Page Up/Page Down and Home/End. Children are clipped to the view.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? content;
    public float contentHeight;
    public float wheelStep = 80;
    /// <summary>Up and Down move this far; Page Up and Page Down move one view.</summary>
    public float lineStep = 80;
    public bool keyboard;
    /// <summary>The bar's track; <see cref="handle"/>, its child anchored at the top, shows the visible part.</summary>
    public RectTransform? scrollbar;
    public RectTransform? handle;
    public float minHandle = 32;
    /// <summary>A press that moves further than this is a drag, not a click.</summary>
    public float dragThreshold = 8;
    internal override bool WantsUpdate => false;

    public float viewHeight => gameObject.rectTransform?.size.Y ?? 0;
    public float maxOffset => MathF.Max(0, contentHeight - viewHeight);

    /// <summary>Scroll position: 0 at the top, positive further down.</summary>
    public float offset
    {
        get => content == null ? 0 : content.anchoredPosition.Y;
        set
        {
            if (content == null) return;
            var v = float.IsFinite(value) ? value : 0;
            content.anchoredPosition = content.anchoredPosition with { Y = Math.Clamp(v, 0, maxOffset) };
            SyncHandle();
        }
    }

    public override void Start() => SyncHandle();

    public void Scroll(float delta) => offset += delta;

    /// <summary>Scrolls as little as needed to show a span of the content, measured down from its top.</summary>
    public void Reveal(float top, float height)
    {
        if (top < offset) offset = top;
        else if (top + height > offset + viewHeight) offset = top + height - viewHeight;
    }

    /// <summary>Places the bar's handle for the current position; called whenever it moves.</summary>
    public void SyncHandle()
    {
        if (scrollbar == null || handle == null) return;
        var track = scrollbar.size.Y;
        var full = contentHeight <= 0 ? 1 : Math.Clamp(viewHeight / contentHeight, 0, 1);
        var h = Math.Clamp(track * full, Math.Min(minHandle, track), track);
        handle.anchorMin = handle.anchorMax = new Vector2(0.5f, 1);
        handle.pivot = new Vector2(0.5f, 1);
        handle.sizeDelta = handle.sizeDelta with { Y = h };
        var max = maxOffset;
        handle.anchoredPosition = new Vector2(0, max <= 0 ? 0 : -(track - h) * (offset / max));
        scrollbar.gameObject.SetActive(max > 0);
    }

    /// <summary>Whether a point in canvas units lies on the bar's track.</summary>
    internal bool OnBar(Vector2 pos)
    {
        if (scrollbar == null || !scrollbar.gameObject.activeInHierarchy) return false;
        var (min, max) = scrollbar.WorldRect();
        return pos.X >= min.X && pos.X <= max.X && pos.Y >= min.Y && pos.Y <= max.Y;
    }

    /// <summary>Moves so that the handle's centre follows a pointer height on the track.</summary>
    internal void BarTo(float pointerY, float grabFromTop)
    {
        if (scrollbar == null || handle == null) return;
        var (_, max) = scrollbar.WorldRect();
        var scale = scrollbar.lossyScale.Y == 0 ? 1 : scrollbar.lossyScale.Y;
        var track = scrollbar.size.Y;
        var h = handle.sizeDelta.Y;
        var room = track - h;
        if (room <= 0) return;
        var topOfHandle = (max.Y - pointerY) / scale - grabFromTop;
        offset = Math.Clamp(topOfHandle / room, 0, 1) * maxOffset;
    }

    /// <summary>Where on the handle a press at this height grabbed it (from the handle's top), or null when it missed.</summary>
    internal float? HandleGrab(float pointerY)
    {
        if (handle == null) return null;
        var (min, max) = handle.WorldRect();
        if (pointerY < min.Y || pointerY > max.Y) return null;
        var scale = handle.lossyScale.Y == 0 ? 1 : handle.lossyScale.Y;
        return (max.Y - pointerY) / scale;
    }

    /// <summary>The scrolling keys of this frame; true when one was used.</summary>
    internal bool Keys()
    {
        if (!keyboard) return false;
        if (Input.GetKeyDown("Down")) Scroll(lineStep);
        else if (Input.GetKeyDown("Up")) Scroll(-lineStep);
        else if (Input.GetKeyDown("PageDown")) Scroll(viewHeight);
        else if (Input.GetKeyDown("PageUp")) Scroll(-viewHeight);
        else if (Input.GetKeyDown("End")) offset = maxOffset;
        else if (Input.GetKeyDown("Home")) offset = 0;
        else return false;
        return true;
    }
}
