/*
 * Turns eight tutorial pages with two arrow buttons, keeping the lit zone, the text, the arrows
 * and the closing object in step with textOrder, which the button methods hold within 0 to 7.
 * Start finds arrows and zones by tag, hides the zones and lights the first. Each button method
 * then hides them all, moves one page and shows the new page's zone.
 */
using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>
/// The first tutorial's pages: eight pages on a stage screen, each lighting the zone it talks
/// about. Pages 4 and 5 share the station zone. The last page shows <see cref="complete"/>.
/// </summary>
public sealed class TutorialController : Component
{
    public const int LastPage = 7;
    public const string Notice = "BlinkingDoing";
    public static readonly string[] ZoneTags =
        { "ZoneScore", "ZoneArrow", "ZoneTrain", "ZoneCost", "ZoneStation", "ZoneStation", "ZoneFare", "Zone0" };

    public int textOrder;
    /// <summary>
    /// One slot per page; a tag that is not found leaves null, and that page lights nothing.
    /// </summary>
    readonly GameObject?[] zones = new GameObject?[ZoneTags.Length];
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    Button? RightArrow;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    Button? LeftArrow;
    public GameObject? complete;
    public TutorialPageText? tutorialPageText;

    public override void Start()
    {
        RightArrow = GameObject.FindWithTag("Right")?.GetComponent<Button>();
        LeftArrow = GameObject.FindWithTag("Left")?.GetComponent<Button>();
        // Found while still active: only active objects are found by tag.
        for (var i = 0; i < zones.Length; i++) zones[i] = GameObject.FindWithTag(ZoneTags[i]);
        HideZones();
        Light(0);
    }

    public void NextButtonPushed()
    {
        if (textOrder > LastPage - 1) return;
        // Hiding must come first: pages 4 and 5 share a zone, so hiding afterwards would put out
        // the one just shown.
        HideZones();
        textOrder += 1;
        tutorialPageText?.ChangeString(textOrder);
        zones[textOrder]?.SetActive(true);
        // Pages 1 to 6 get the blink notice; page 7 only shows its zone.
        if (textOrder <= LastPage - 1) Notification.Send(zones[textOrder], Notice);
        if (textOrder == LastPage)
        {
            if (RightArrow != null) RightArrow.interactable = false;
            complete?.SetActive(true);
        }
        if (LeftArrow != null && !LeftArrow.interactable) LeftArrow.interactable = true;
    }

    public void PrevButtonPushed()
    {
        if (textOrder <= 0) return;
        HideZones();
        textOrder -= 1;
        tutorialPageText?.ChangeString(textOrder);
        Light(textOrder);
        if (textOrder == 0 && LeftArrow != null) LeftArrow.interactable = false;
        if (RightArrow != null && !RightArrow.interactable) RightArrow.interactable = true;
        complete?.SetActive(false);
    }

    void Light(int page)
    {
        zones[page]?.SetActive(true);
        Notification.Send(zones[page], Notice);
    }

    void HideZones()
    {
        foreach (var zone in zones) zone?.SetActive(false);
    }
}
