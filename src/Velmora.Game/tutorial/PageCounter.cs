/*
 * Polls a page delegate each frame and rewrites the label only when the zero-based page changes:
 * page 0 of 8 reads "1 / 8".
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>Shows "page / pages" under a tutorial's text, following its controller's page.</summary>
public sealed class PageCounter : Component
{
    public Func<int>? page;
    public int pages;
    public TextLabel? label;
    /// <summary>
    /// Matches no page from 0 up, so the first Update writes the label.
    /// </summary>
    int shown = -1;

    public override void Awake() => label ??= GetComponent<TextLabel>();

    public override void Update()
    {
        var p = page?.Invoke() ?? 0;
        if (p == shown || label == null) return;
        shown = p;
        label.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", p + 1, pages);
    }
}
