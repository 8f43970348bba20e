using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Velmora.Game.Menus;

/// <summary>Steps the selected language forward and back through the locales, wrapping at both ends.</summary>
public sealed class LanguageManager : Component
{
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public string m_PlayerPreferenceKey = Localization.PreferenceKey;

    public string PlayerPreferenceKey
    {
        get => m_PlayerPreferenceKey;
        set => m_PlayerPreferenceKey = value;
    }

    public void ChoiceLanguage() => StartCoroutine(Step(forward: true));
    public void PrevLanguage() => StartCoroutine(Step(forward: false));

    IEnumerator Step(bool forward)
    {
        while (!Localization.IsReady) yield return null;
        // Nothing stored yet means the locale was never settled; leave it alone.
        if (!PlayerPrefs.HasKey(m_PlayerPreferenceKey)) yield break;
        var s = Localization.Selected.sortOrder;
        var n = Localization.Locales.Count;
        var to = forward ? (s < n - 1 ? s + 1 : 0) : (s == 0 ? n - 1 : s - 1);
        Localization.SelectLocale(Localization.Locales[to].code);
    }
}
