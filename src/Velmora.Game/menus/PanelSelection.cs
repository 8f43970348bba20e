using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>
/// The keyboard on the stage list: one panel is marked; Up/Down, Page Up/Page Down and Home/End
/// move the mark and scroll it into view, Enter starts the marked line. Scrolling by wheel,
/// drag or bar moves the mark along when its panel leaves the view.
/// </summary>
public sealed class PanelSelection : Component
{
    public ScrollView? view;
    public readonly List<CrownOn> panels = new();
    /// <summary>The child of each panel that marks it.</summary>
    public string markName = "Mark";
    public float panelHeight = 140;
    /// <summary>While this holds an open panel (a ranking), the keys are its, not the list's; Escape closes it.</summary>
    public GameObject? overlayHost;
    public int selected = -1;

    public override void Start()
    {
        if (view?.content is { } content)
            foreach (var child in content.Children)
                if (child.gameObject.GetComponent<CrownOn>() is { } p) panels.Add(p);
        if (panels.Count == 0) return;
        // Back from a line, the line just played is marked when it is on screen.
        var played = LineNumber.playingLineNumber;
        Select(Visible(played) ? played : FirstVisible(), reveal: false);
    }

    public override void Update()
    {
        if (panels.Count == 0 || view == null) return;
        if (OverlayOpen())
        {
            // Escape closes it, as a dialog on the desktop does.
            if (Input.GetKeyDown("Escape"))
                foreach (var g in OpenOverlays()) Destroy(g);
            return;
        }
        var page = Math.Max(1, (int)(view.viewHeight / ScrollY.Spacing));
        var target = selected;
        if (Input.GetKeyDown("Down")) target++;
        else if (Input.GetKeyDown("Up")) target--;
        else if (Input.GetKeyDown("PageDown")) target += page;
        else if (Input.GetKeyDown("PageUp")) target -= page;
        else if (Input.GetKeyDown("End")) target = panels.Count - 1;
        else if (Input.GetKeyDown("Home")) target = 0;
        else if (Input.GetKeyDown("Enter"))
        {
            var panel = panels[selected];
            if (panel.Startable) panel.ChangeScene();
            else
            {
                panel.RefuseStart();
                Log.Warn($"line {panel.lineNumber} cannot be started yet");
            }
            return;
        }
        if (target != selected) Select(Math.Clamp(target, 0, panels.Count - 1), reveal: true);
        else if (!Visible(selected)) Select(FirstVisible(), reveal: false);
    }

    // Asked every frame: indexed, so it allocates nothing.
    bool OverlayOpen()
    {
        var children = overlayHost?.transform.Children;
        if (children == null) return false;
        for (var i = 0; i < children.Count; i++)
            if (children[i].gameObject is { ActiveSelf: true, isDestroyed: false }) return true;
        return false;
    }

    List<GameObject> OpenOverlays()
        => overlayHost!.transform.Children.Select(c => c.gameObject).Where(g => g.ActiveSelf && !g.isDestroyed).ToList();

    void Select(int index, bool reveal)
    {
        for (var i = 0; i < panels.Count; i++)
            panels[i].transform.Find(markName)?.gameObject.SetActive(i == index);
        selected = index;
        if (reveal) view?.Reveal(ScrollY.Spacing * index, panelHeight);
    }

    bool Visible(int index)
    {
        if (view == null || index < 0 || index >= panels.Count) return false;
        var top = ScrollY.Spacing * index;
        return top >= view.offset - 1 && top + panelHeight <= view.offset + view.viewHeight + 1;
    }

    int FirstVisible()
    {
        if (view == null) return 0;
        var i = (int)MathF.Ceiling((view.offset - 1) / ScrollY.Spacing);
        return Math.Clamp(i, 0, panels.Count - 1);
    }
}
