/*
 * Switches between two pages, with textOrder, 0 or 1, as the state. Start only finds the arrows by
 * tag; each button method acts only from the page it leaves, then changes the text, disables the
 * arrow just used, enables the other and shows or hides the closing object.
 */
using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>The second tutorial's two pages; nothing is lit. Page 1 shows <see cref="complete"/>.</summary>
public sealed class TutorialSecond : Component
{
    public int textOrder;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    Button? RightArrow;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    Button? LeftArrow;
    public GameObject? complete;
    public TutorialSecondPageText? tutorial2PageText;

    public override void Start()
    {
        RightArrow = GameObject.FindWithTag("Right")?.GetComponent<Button>();
        LeftArrow = GameObject.FindWithTag("Left")?.GetComponent<Button>();
    }

    public void NextButtonPushed()
    {
        // Another call on page 1 changes nothing, so the step cannot run past the second page.
        if (textOrder != 0) return;
        textOrder = 1;
        tutorial2PageText?.ChangeString(textOrder);
        if (RightArrow != null) RightArrow.interactable = false;
        complete?.SetActive(true);
        if (LeftArrow != null) LeftArrow.interactable = true;
    }

    public void PrevButtonPushed()
    {
        if (textOrder != 1) return;
        textOrder = 0;
        tutorial2PageText?.ChangeString(textOrder);
        if (LeftArrow != null) LeftArrow.interactable = false;
        if (RightArrow != null) RightArrow.interactable = true;
        complete?.SetActive(false);
    }
}
