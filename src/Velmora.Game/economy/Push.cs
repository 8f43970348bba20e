using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The customer push: every train in service that has not been pushed gets room for its full
/// capacity again, and its full capacity doubles. A limited number of pushes, 2 s apart.
/// </summary>
public sealed class PushCustomer : Component
{
    public GameObject? pushPop;
    public float t;
    public Button? button;
    public AudioSource? AS;
    public TextLabel? numbers;
    public Image? bar;

    static readonly string[] Kinds = { "1", "2", "3", "4" };

    public override void Start()
    {
        button = GetComponent<Button>();
        AS = GetComponent<AudioSource>();
    }

    public void Push()
    {
        if (LineNumber.SEplayer) AS?.PlayOneShot();
        foreach (var kind in Kinds)
        {
            foreach (var train in GameObject.FindGameObjectsWithTag(kind))
            {
                var running = train.GetComponent<Running>();
                if (running == null || running.pushed) continue;
                Pack(running, pushPop);
            }
        }
        if (button != null) button.interactable = false;
        if (numbers == null) return;
        numbers.text = TurnOver.Format(TurnOver.Parse(numbers.text) - 1);
        if (numbers.text == "0" && bar != null) bar.enabled = true;
    }

    /// <summary>Room for the full capacity again, the full capacity doubled, once per train.</summary>
    public static void Pack(Running running, GameObject? pushPop)
    {
        if (running.capacity == null) return;
        var full = TurnOver.Parse(running.originalCapa);
        running.capacity.text = TurnOver.Format(TurnOver.Parse(running.capacity.text) + full);
        running.originalCapa = TurnOver.Format(full * 2);
        running.pushed = true;
        if (pushPop != null && running.capacityObj != null)
        {
            var pop = Instantiate(pushPop, running.capacityObj.transform);
            if (pop.rectTransform != null) pop.rectTransform.anchoredPosition = Vector2.Zero;
        }
    }

    public override void Update()
    {
        if (button == null || button.interactable || Time.timeScale != 1 || numbers == null || numbers.text == "0") return;
        t += Time.deltaTime;
        if (t > 2)
        {
            button.interactable = true;
            t = 0;
        }
    }
}

/// <summary>The timed push: one countdown per stage, after which the action is used up.</summary>
public sealed class PushFire : Component
{
    public bool burning;
    public float originalSecond;
    public float second;
    public float oldSecond;
    public TextLabel? timerText;
    public GameObject? pushedCountDown;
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
        if ((int)second == 0)
        {
            pushedCountDown?.SetActive(false);
            burning = false;
            second = originalSecond;
            notUsableBar?.SetActive(true);
        }
    }
}

/// <summary>
/// What the timed push does while it counts down: pushers on every platform pack each train in
/// service, also the ones that enter service during the countdown.
/// </summary>
public sealed class PushWindow : Component
{
    public PushFire? pushFire;
    public GameObject? pushPop;

    static readonly string[] Kinds = { "1", "2", "3", "4" };

    public override void FixedUpdate()
    {
        if (pushFire == null || !pushFire.burning) return;
        var world = World.Current;
        if (world == null) return;
        foreach (var kind in Kinds)
        {
            var trains = world.TaggedObjects(kind);
            for (var i = 0; i < trains.Count; i++)
                if (trains[i].activeInHierarchy && trains[i].GetComponent<Running>() is { pushed: false } running)
                    PushCustomer.Pack(running, pushPop);
        }
    }
}
