/*
 * Turns four tutorial pages, swapping a picture and a text on each step while textOrder stays
 * within 0 to 3 in the button methods. Start finds the arrows by tag and shows the first picture;
 * after that each step hides all pictures before showing one.
 */
using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>The third tutorial's four pages, each with its picture. Page 3 shows <see cref="complete"/>.</summary>
public sealed class TutorialThird : Component
{
    public const int LastPage = 3;

    public GameObject?[] images = new GameObject?[LastPage + 1];
    public int textOrder;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    Button? RightArrow;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    Button? LeftArrow;
    public GameObject? complete;
    public TutorialThirdPageText? tutorial3PageText;

    public override void Start()
    {
        RightArrow = GameObject.FindWithTag("Right")?.GetComponent<Button>();
        LeftArrow = GameObject.FindWithTag("Left")?.GetComponent<Button>();
        if (images.Length > 0) images[0]?.SetActive(true);
    }

    public void NextButtonPushed()
    {
        if (textOrder > LastPage - 1) return;
        HideImages();
        textOrder += 1;
        tutorial3PageText?.ChangeString(textOrder);
        Show(textOrder);
        if (textOrder == LastPage)
        {
            if (RightArrow != null) RightArrow.interactable = false;
            complete?.SetActive(true);
        }
        // Only the step from 0 to 1 needs this, as page 0 is where stepping back turns the arrow
        // off.
        if (textOrder == 1 && LeftArrow != null) LeftArrow.interactable = true;
    }

    public void PrevButtonPushed()
    {
        if (textOrder <= 0) return;
        HideImages();
        textOrder -= 1;
        tutorial3PageText?.ChangeString(textOrder);
        Show(textOrder);
        if (textOrder == 0 && LeftArrow != null) LeftArrow.interactable = false;
        // True only just after leaving page 3, the page that turned the right arrow off and showed
        // the closing object.
        if (textOrder == LastPage - 1)
        {
            if (RightArrow != null) RightArrow.interactable = true;
            complete?.SetActive(false);
        }
    }

    void Show(int page)
    {
        // The array can be replaced by a shorter one; a page past its end shows no picture.
        if (page < images.Length) images[page]?.SetActive(true);
    }

    void HideImages()
    {
        foreach (var image in images) image?.SetActive(false);
    }
}
