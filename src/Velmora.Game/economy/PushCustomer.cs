using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>
/// The customer push: every train in service that has not been pushed gets room for its full
/// capacity again, and its full capacity doubles. A limited number of pushes, 2 s apart.
/// </summary>
public sealed class PushCustomer : Component
{
    public GameObject? pushPop;
    public float t;
    public Button? button;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public AudioSource? AS;
    public TextLabel? numbers;
    public Image? bar;

    int pushesLeft;

    /// <summary>Pushes left today; the numbers label shows them.</summary>
    public int remaining
    {
        get => pushesLeft;
        set
        {
            pushesLeft = value;
            if (numbers != null) numbers.text = NumberText.Of(value);
        }
    }

    public override void Start()
    {
        button = GetComponent<Button>();
        AS = GetComponent<AudioSource>();
    }

    public void Push()
    {
        if (LineNumber.SEplayer) AS?.PlayOneShot();
        foreach (var kind in TrainKind.InService)
        {
            foreach (var train in GameObject.FindGameObjectsWithTag(kind.tag))
            {
                var running = train.GetComponent<Running>();
                if (running == null || running.pushed) continue;
                Pack(running, pushPop);
            }
        }
        if (button != null) button.interactable = false;
        if (numbers == null) return;
        remaining--;
        if (remaining == 0 && bar != null) bar.enabled = true;
    }

    /// <summary>Room for the full capacity again, the full capacity doubled, once per train.</summary>
    public static void Pack(Running running, GameObject? pushPop)
    {
        if (running.capacity == null) return;
        var full = running.originalCapa;
        running.places += full;
        running.originalCapa = full * 2;
        running.pushed = true;
        if (pushPop != null && running.capacityObj != null)
        {
            var pop = Instantiate(pushPop, running.capacityObj.transform);
            if (pop.rectTransform != null) pop.rectTransform.anchoredPosition = Vector2.Zero;
        }
    }

    public override void Update()
    {
        if (button == null || button.interactable || Time.timeScale != 1 || numbers == null || remaining == 0) return;
        t += Time.deltaTime;
        if (t > 2)
        {
            button.interactable = true;
            t = 0;
        }
    }
}
