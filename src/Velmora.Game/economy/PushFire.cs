/*
 * Runs a countdown that PushStart begins and Update ends. While burning is true, PushWindow packs
 * the trains in service on its fixed steps, so clearing the flag here also ends that effect.
 * PushStart disables the button and nothing in this class enables it again.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>The timed push: one countdown per stage, after which the action is used up.</summary>
public sealed class PushFire : Component
{
    public bool burning;
    public float originalSecond;
    public float second;
    public float oldSecond;
    public TextLabel? timerText;
    public GameObject? pushedCountDown;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? Number;
    public GameObject? notUsableBar;
    public Button? button;

    public override void Start()
    {
        second = originalSecond;
        timerText = Number?.GetComponent<TextLabel>();
        button = GetComponent<Button>();
    }

    public void PushStart()
    {
        pushedCountDown?.SetActive(true);
        burning = true;
        if (button != null) button.interactable = false;
    }

    public override void Update()
    {
        if (!burning) return;
        Countdown.Step(ref second, ref oldSecond, timerText);
        // The cast drops the fraction, so this holds once second falls below 1: an originalSecond
        // of 10 gives a little over 9 seconds.
        if ((int)second == 0)
        {
            pushedCountDown?.SetActive(false);
            burning = false;
            second = originalSecond;
            notUsableBar?.SetActive(true);
        }
    }
}
