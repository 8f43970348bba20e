using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>A dispatch control: sends one train of its kind and cools down its track.</summary>
public sealed class TrainGenerator : Component
{
    public float waitingTime;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public float XStartAdjust;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public float YStartAdjust;
    public float defaultWaitingTime = 2.2f;
    public Button? button;
    public List<TrainGenerator> sameTracks = new();
    public float t;
    public float nextTrainTime;
    public GameObject? originPop;
    public GameObject? obj;
    public GameObject? timeLeft;
    public GameObject? numberSide;
    public GameObject? triangleSide;
    public TextLabel? buttonCapacityCars;
    public TextLabel? costNumber;
    public bool expressFee;
    public TextLabel? left;

    public static int Price(int cars) => (int)(cars * 5.0 + 20.0);

    public override void Start()
    {
        button = GetComponent<Button>();
        CostUpdate(TurnOver.Parse(buttonCapacityCars!.text));
        if (timeLeft != null) left = timeLeft.GetComponentInChildren<TextLabel>(includeInactive: true);

        var guide = GameObject.Find("GuideLineController");
        var pattern = PlayerPrefs.GetInt(SettingsKeys.LayoutPattern, 0);
        if (pattern == 1) SwapBlocks();
        else if (pattern == 2 && guide == null)
        {
            var (anchor, pos, swap) = name switch
            {
                "LocalImage" => (new Vector2(0.12f, 0.12f), new Vector2(0, 0), true),
                "JunkyuImage" => (new Vector2(0.12f, 0.12f), new Vector2(420, 0), true),
                "KyukoImage" => (new Vector2(0.88f, 0.12f), new Vector2(-420, 0), false),
                _ => (new Vector2(0.88f, 0.12f), new Vector2(0, 0), false),
            };
            if (transform.parent is RectTransform parent)
            {
                parent.anchorMin = anchor;
                parent.anchorMax = anchor;
                parent.anchoredPosition = pos;
            }
            if (swap) SwapBlocks();
        }
    }

    void SwapBlocks()
    {
        if (numberSide?.rectTransform is { } n) n.anchoredPosition = new Vector2(192, 0);
        if (triangleSide?.rectTransform is { } tr) tr.anchoredPosition = new Vector2(-103, 0);
    }

    public override void Update()
    {
        t += Time.deltaTime;
        if (timeLeft != null && timeLeft.activeInHierarchy && left != null)
            left.text = ((int)MathF.Ceiling(waitingTime - t)).ToString(CultureInfo.InvariantCulture);
        if (t >= nextTrainTime && button != null && !button.interactable)
        {
            button.interactable = true;
            if (timeLeft != null && timeLeft.ActiveSelf) timeLeft.SetActive(false);
        }
    }

    public void CostUpdate(int cars)
    {
        if (costNumber != null) costNumber.text = TurnOver.Format(Price(cars));
    }

    public void OnClick()
    {
        var cars = TurnOver.Parse(buttonCapacityCars!.text);
        switch (name)
        {
            case "LocalImage": TotalCounter.AddTotalLocalCars(cars); break;
            case "JunkyuImage": TotalCounter.AddTotalJunkyuCars(cars); break;
            case "KyukoImage": TotalCounter.AddTotalKyukoCars(cars); break;
            default: TotalCounter.AddTotalTokkyuCars(cars); break;
        }

        if (waitingTime >= 5 && timeLeft != null)
        {
            timeLeft.SetActive(true);
            if (left != null) left.text = waitingTime.ToString("0.##", CultureInfo.InvariantCulture);
        }

        if (obj != null)
        {
            var running = obj.GetComponent<Running>();
            if (running != null)
            {
                if (running.capacity != null) running.capacity.text = buttonCapacityCars.text;
                running.expressProfit = expressFee;
            }
            Instantiate(obj, new Vector3(XStartAdjust - 9.4f, YStartAdjust + 0.65f, 0), Quaternion.Identity);
        }

        TurnOver.Cost(TurnOver.Parse(costNumber!.text));

        if (originPop != null)
        {
            var popLabel = originPop.GetComponentInChildren<TextLabel>(includeInactive: true);
            if (popLabel != null) popLabel.text = "-" + costNumber.text;
            var pop = Instantiate(originPop, transform.position, Quaternion.Identity);
            pop.transform.SetParent(transform);
            var p = pop.transform.position;
            pop.transform.position = p with { Y = p.Y * 1.7f };
            pop.transform.localScale = new Vector3(1.3f, 1.3f, 1);
        }

        foreach (var g in sameTracks)
        {
            if (g.button == null || !g.button.interactable) continue;
            g.button.interactable = false;
            g.t = 0;
            g.nextTrainTime = g.defaultWaitingTime;
        }
        nextTrainTime = waitingTime;
    }
}

/// <summary>The up arrow of a car-count chooser; holding it repeats every 0.14 s.</summary>
public sealed class CountUp : Component
{
    public TextLabel? countText;
    public int count;
    public int maxcars;
    public TextLabel? max;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public bool UpClicked;
    public float t;
    public TrainGenerator? trainGenerator;

    public override void Start()
    {
        countText ??= GetComponent<TextLabel>();
        maxcars = TurnOver.Parse(max!.text);
    }

    public void Up()
    {
        count = Math.Min(TurnOver.Parse(countText!.text) + 1, maxcars);
        countText.text = TurnOver.Format(count);
        trainGenerator?.CostUpdate(count);
        UpClicked = true;
    }

    public override void FixedUpdate()
    {
        if (!UpClicked) return;
        t += Time.fixedDeltaTime;
        if (t >= 0.14f) { Up(); t = 0; }
    }

    public void TouchFinish() { UpClicked = false; t = 0; }
}

/// <summary>The down arrow of a car-count chooser.</summary>
public sealed class CountDown : Component
{
    public TextLabel? countText;
    public int count;
    public int mincars;
    public TextLabel? min;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public bool DownClicked;
    public float t;
    public TrainGenerator? trainGenerator;

    public override void Start()
    {
        countText ??= GetComponent<TextLabel>();
        mincars = TurnOver.Parse(min!.text);
    }

    public void Down()
    {
        count = Math.Max(TurnOver.Parse(countText!.text) - 1, mincars);
        countText.text = TurnOver.Format(count);
        trainGenerator?.CostUpdate(count);
        DownClicked = true;
    }

    public override void FixedUpdate()
    {
        if (!DownClicked) return;
        t += Time.fixedDeltaTime;
        if (t >= 0.14f) { Down(); t = 0; }
    }

    public void TouchFinish() { DownClicked = false; t = 0; }
}

/// <summary>Flicking the car count: down adds a car, up takes one away.</summary>
public sealed class FlickScript : Component
{
    public Vector2 startTouchPos;
    public Vector2 endTouchPos;
    public float flickValue_y;
    public bool touching;
    public CountUp? countUp;
    public CountDown? countDown;

    public void CarsChange()
    {
        startTouchPos = new Vector2(0, Input.pointerScreenPixels.Y);
        touching = true;
    }

    public override void Update()
    {
        if (!touching || !Input.pointerUpThisFrame) return;
        endTouchPos = new Vector2(0, Input.pointerScreenPixels.Y);
        flickValue_y = endTouchPos.Y - startTouchPos.Y;
        touching = false;
        // Screen y grows upwards, so a downward flick travels below zero and adds a car.
        if (flickValue_y < -4) countUp?.Up();
        else if (flickValue_y > 4) countDown?.Down();
    }
}
