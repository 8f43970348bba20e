using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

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
    /// <summary>The kind this control sends; found from the control's name when the scene leaves it unset.</summary>
    public TrainKind? kind;

    // Layout pattern 2 puts the local and semi-express blocks in the lower left corner, the others in the lower right.
    static readonly (Vector2 anchor, Vector2 pos, bool swap)[] CornerLayout =
    {
        (new Vector2(0.88f, 0.12f), new Vector2(0, 0), false),
        (new Vector2(0.12f, 0.12f), new Vector2(0, 0), true),
        (new Vector2(0.12f, 0.12f), new Vector2(420, 0), true),
        (new Vector2(0.88f, 0.12f), new Vector2(-420, 0), false),
        (new Vector2(0.88f, 0.12f), new Vector2(0, 0), false),
    };

    public static int Price(int cars) => (int)(cars * 5.0 + 20.0);

    int carCount;
    int priceValue;
    int shownSecondsLeft = int.MinValue;

    /// <summary>The car count chosen for the next train; the count label shows it.</summary>
    public int cars
    {
        get => carCount;
        set
        {
            carCount = value;
            if (buttonCapacityCars != null) buttonCapacityCars.text = NumberText.Of(value);
        }
    }

    /// <summary>What the next train costs; the price label shows it.</summary>
    public int cost
    {
        get => priceValue;
        set
        {
            priceValue = value;
            if (costNumber != null) costNumber.text = NumberText.Of(value);
        }
    }

    public override void Start()
    {
        button = GetComponent<Button>();
        // An unknown control counts its cars as limited-express ones.
        kind ??= TrainKind.OfControl(name) ?? TrainKind.Tokkyu;
        CostUpdate(cars);
        if (timeLeft != null) left = timeLeft.GetComponentInChildren<TextLabel>(includeInactive: true);

        var guide = GameObject.Find("GuideLineController");
        var pattern = PlayerPrefs.GetInt(SettingsKeys.LayoutPattern, 0);
        if (pattern == 1) SwapBlocks();
        else if (pattern == 2 && guide == null)
        {
            var (anchor, pos, swap) = CornerLayout[TrainKind.OfControl(name)?.number ?? 0];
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
        {
            var secondsLeft = (int)MathF.Ceiling(waitingTime - t);
            if (secondsLeft != shownSecondsLeft) left.text = NumberText.Of(secondsLeft);
            shownSecondsLeft = secondsLeft;
        }
        if (t >= nextTrainTime && button != null && !button.interactable)
        {
            button.interactable = true;
            if (timeLeft != null && timeLeft.ActiveSelf) timeLeft.SetActive(false);
        }
    }

    public void CostUpdate(int cars)
    {
        cost = Price(cars);
    }

    public void OnClick()
    {
        var cars = this.cars;
        kind ??= TrainKind.OfControl(name) ?? TrainKind.Tokkyu;
        kind.cars += cars;

        if (waitingTime >= 5 && timeLeft != null)
        {
            timeLeft.SetActive(true);
            if (left != null) left.text = waitingTime.ToString("0.##", CultureInfo.InvariantCulture);
            // The next frame writes the whole seconds over this.
            shownSecondsLeft = int.MinValue;
        }

        if (obj != null)
        {
            var running = obj.GetComponent<Running>();
            if (running != null)
            {
                if (running.capacity != null) running.places = cars;
                running.expressProfit = expressFee;
            }
            Instantiate(obj, new Vector3(XStartAdjust - 9.4f, YStartAdjust + 0.65f, 0), Quaternion.Identity);
        }

        TurnOver.Cost(cost);

        if (originPop != null)
        {
            var popLabel = originPop.GetComponentInChildren<TextLabel>(includeInactive: true);
            if (popLabel != null) popLabel.text = "-" + NumberText.Of(cost);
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
