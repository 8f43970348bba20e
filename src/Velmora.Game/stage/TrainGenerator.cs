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
    /// <summary>Optional: shown while a train stands where this control's trains appear.</summary>
    public GameObject? entranceBusy;
    /// <summary>Optional: the kind's name on the control; hidden with the price under a cover.</summary>
    public TextLabel? kindName;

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

    /// <summary>
    /// Whether a train (of any kind, dispatched or not) overlaps the place where this control's
    /// trains appear. A train spawned onto another one would hold it or be held by it from the
    /// wrong side, so the control refuses until the entrance is clear.
    /// </summary>
    public bool EntranceOccupied() => Occupied(obj, new Vector2(XStartAdjust - 9.4f, YStartAdjust + 0.65f), cars);

    /// <summary>
    /// Whether a train (of any kind) overlaps the place a train of this template with that many
    /// cars would take at <paramref name="at"/>. The timed friend trains ask it too.
    /// </summary>
    public static bool Occupied(GameObject? template, Vector2 at, int cars)
    {
        var area = template?.GetComponent<Collider2D>();
        if (area == null) return false;
        // The new train's area grows with its cars (its view lays them out when it starts).
        var n = Math.Max(cars, 1);
        var length = MathF.Max(MathF.Abs(area.size.X), TrainView.PitchFor(n) * n + 0.1f);
        var half = new Vector2(length, MathF.Abs(area.size.Y)) * 0.5f;
        var world = World.Current;
        if (world == null) return false;
        foreach (var k in TrainKind.All)
            if (Occupies(world.TaggedObjects(k.tag), at, half)) return true;
        return false;
    }

    // Indexed: every cooled control asks this each frame, and a foreach over the interface would allocate.
    static bool Occupies(IReadOnlyList<GameObject> trains, Vector2 at, Vector2 half)
    {
        for (var i = 0; i < trains.Count; i++)
        {
            var train = trains[i];
            if (!train.activeInHierarchy || train.GetComponent<Collider2D>() is not { } c) continue;
            var (min, max) = c.Bounds;
            if (min.X <= at.X + half.X && max.X >= at.X - half.X && min.Y <= at.Y + half.Y && max.Y >= at.Y - half.Y) return true;
        }
        return false;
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
        var cooled = t >= nextTrainTime;
        // Only a cooled control asks about its entrance: the cool-down's own cover says enough.
        var busy = cooled && EntranceOccupied();
        if (entranceBusy != null && entranceBusy.ActiveSelf != busy) entranceBusy.SetActive(busy);
        if (cooled && timeLeft != null && timeLeft.ActiveSelf) timeLeft.SetActive(false);
        if (button != null && cooled && !busy && !button.interactable) button.interactable = true;
        else if (button != null && busy && button.interactable) button.interactable = false;

        // The countdown and the busy sign cover the control: what they cover is not drawn, so
        // nothing shows faintly through them.
        var covered = (timeLeft != null && timeLeft.ActiveSelf) || busy;
        if (kindName != null && kindName.enabled == covered) kindName.enabled = !covered;
        if (costNumber != null && costNumber.enabled == covered) costNumber.enabled = !covered;
    }

    public void CostUpdate(int cars)
    {
        cost = Price(cars);
    }

    public void OnClick()
    {
        // A press that reaches a control between its frames (a direct call) is refused the same way.
        if (EntranceOccupied()) return;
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
