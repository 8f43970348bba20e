using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>
/// Draws a train from its state every frame: one car per place (taken places in the kind's
/// colour, free ones pale), its trigger area as long as the cars, and its labels' icons.
/// </summary>
public sealed class TrainView : Component
{
    public Running? running;
    public Collider2D? area;
    /// <summary>The train picture the visibility test looks at; drawn clear, the canvas draws the train.</summary>
    public SpriteRenderer? body;
    /// <summary>The train's world canvas: frame, cars and labels.</summary>
    public GameObject? labels;
    public GameObject? cars;
    public Image? frame;
    public Image? capacityIcon;
    public Image? deliveryIcon;
    public Color color = Color.White;
    public Color freeColor = Color.White;
    /// <summary>The free-place and fare numbers; moved down a row for each train whose numbers they would overlap.</summary>
    public GameObject? capacityLabel;
    public GameObject? deliveryLabel;

    /// <summary>Label rows step down by this much (canvas units).</summary>
    public const float LabelRow = 26;
    /// <summary>How far apart along the line two trains' numbers must be not to overlap (world units).</summary>
    public const float LabelSpan = 1.15f;
    const int MaxRows = 3;

    // The trains on the stage, for the label rows; the scene holds at most a few dozen.
    static readonly List<TrainView> shown = new();
    float capacityY, deliveryY;
    int row;

    public const float Pitch = 0.18f;
    public const float Gap = 0.03f;
    /// <summary>Longer trains squeeze their cars: a stop must never reach past the next station.</summary>
    public const float MaxLength = 1.98f;
    public const float CarHeight = 0.2f;
    /// <summary>How far below the line a train waiting to be coupled is drawn (its side track).</summary>
    public const float SideTrack = 0.23f;

    /// <summary>World canvas units per world unit.</summary>
    const float Units = 100;

    readonly List<Image> carSprites = new();
    int total = -1;
    int free = -1;
    bool lowered;
    float labelsY;

    public float length { get; private set; }

    public override void Start()
    {
        running ??= transform.parent?.gameObject.GetComponent<Running>();
        area ??= running?.GetComponent<Collider2D>();
        if (labels != null) labelsY = labels.transform.localPosition.Y;
        if (capacityLabel?.rectTransform is { } c) capacityY = c.anchoredPosition.Y;
        if (deliveryLabel?.rectTransform is { } d) deliveryY = d.anchoredPosition.Y;
        // Copies of a template start here, each with its own place in the order.
        order = ++serial;
        home = World.Current;
        // A scene that was replaced leaves its trains behind without removing them one by one.
        shown.RemoveAll(v => v.gameObject.isDestroyed || v.home != home);
        shown.Add(this);
        // A train that joins mid-frame counts at once in its neighbours' rows and its own.
        rowsFrame = -1;
        Update();
    }

    public override void OnDestroy() => shown.Remove(this);

    /// <summary>
    /// The row of this train's numbers: one below each train ahead of it (or level with it and
    /// older) whose numbers would overlap, so trains standing close or passing one another stay readable.
    /// </summary>
    int LabelRowNow()
    {
        ComputeRows(home);
        return rowNow;
    }

    // Every train's row, worked out once a frame: sorted along the line, a train counts only the
    // neighbours within reach, not every train on the stage (which grew with the square of the trains).
    static long rowsFrame = -1;
    static World? rowsWorld;
    Vector3 at;
    int rowNow;

    static void ComputeRows(World? home)
    {
        if (rowsFrame == Time.frameCount && rowsWorld == home) return;
        rowsFrame = Time.frameCount;
        rowsWorld = home;
        if (rows.xs.Length < shown.Count)
        {
            rows.xs = new float[Math.Max(shown.Count, rows.xs.Length * 2)];
            rows.sorted = new TrainView[rows.xs.Length];
        }
        var (xs, sorted) = (rows.xs, rows.sorted);
        var n = 0;
        foreach (var v in shown)
        {
            if (v.home != home || v.gameObject.isDestroyed || !v.gameObject.activeInHierarchy) continue;
            v.at = v.transform.position;
            xs[n] = v.at.X;
            sorted[n++] = v;
        }
        // Plain keys sort without a comparison call per step; the rows do not depend on how
        // equal places fall, so any order of ties gives the same rows.
        xs.AsSpan(0, n).Sort(sorted.AsSpan(0, n));
        for (var i = 0; i < n; i++)
        {
            var v = sorted[i];
            var p = v.at;
            var rank = 0;
            for (var j = i + 1; j < n && rank < MaxRows && xs[j] - p.X < LabelSpan; j++)
            {
                var q = sorted[j];
                if (MathF.Abs(q.at.Y - p.Y) < 0.3f && (xs[j] > p.X || q.order < v.order)) rank++;
            }
            // Equal places can sort either way round: the older of them counts as ahead.
            for (var j = i - 1; j >= 0 && rank < MaxRows && xs[j] == p.X; j--)
                if (MathF.Abs(sorted[j].at.Y - p.Y) < 0.3f && sorted[j].order < v.order) rank++;
            v.rowNow = Math.Min(rank, MaxRows);
        }
        // Let go of the removed trains until the next frame.
        sorted.AsSpan(0, n).Clear();
    }

    // Scratch arrays of the row sweep, not state: nothing is kept in them between frames.
    sealed class RowScratch
    {
        public float[] xs = new float[64];
        public TrainView[] sorted = new TrainView[64];
    }
    static readonly RowScratch rows = new();

    static int serial;
    int order;
    World? home;

    internal static void ResetForNewProcess()
    {
        serial = 0;
        shown.Clear();
        rowsFrame = -1;
        rowsWorld = null;
    }

    public override void Update()
    {
        if (running?.capacity == null) return;
        var tot = running.originalCapa;
        var fr = running.places;
        if (tot != total)
        {
            total = tot;
            Layout(Math.Max(tot, 1));
            free = int.MinValue;
        }
        if (fr != free)
        {
            free = fr;
            Paint(total - fr);
        }
        var low = running.coupleWaiting;
        if (low != lowered)
        {
            lowered = low;
            var dy = low ? -SideTrack : 0;
            if (body != null) body.transform.localPosition = new Vector3(0, dy, 0);
            if (labels != null) labels.transform.localPosition = labels.transform.localPosition with { Y = labelsY + dy };
        }
        var r = LabelRowNow();
        if (r != row)
        {
            row = r;
            if (capacityLabel?.rectTransform is { } c) c.anchoredPosition = c.anchoredPosition with { Y = capacityY - r * LabelRow };
            if (deliveryLabel?.rectTransform is { } d) d.anchoredPosition = d.anchoredPosition with { Y = deliveryY - r * LabelRow };
        }
        if (capacityIcon != null) capacityIcon.enabled = running.capacity.enabled;
        if (deliveryIcon != null && running.delivery != null) deliveryIcon.enabled = running.delivery.enabled;
    }

    /// <summary>Car pitch for a train of n places.</summary>
    public static float PitchFor(int n) => n * Pitch <= MaxLength ? Pitch : MaxLength / n;

    void Layout(int n)
    {
        var pitch = PitchFor(n);
        var gap = MathF.Min(Gap, pitch * 0.25f);
        length = n * pitch;
        while (carSprites.Count < n && cars != null)
        {
            var car = new GameObject("Car", screenElement: true);
            var img = car.AddComponent<Image>();
            img.shape = Shape.RoundedRectangle;
            img.cornerRadius = 0.35f;
            img.raycastTarget = false;
            cars.AddChild(car);
            carSprites.Add(img);
        }
        for (var i = 0; i < carSprites.Count; i++)
        {
            var img = carSprites[i];
            var on = i < n;
            if (img.gameObject.ActiveSelf != on) img.gameObject.SetActive(on);
            if (!on) continue;
            var rt = img.gameObject.rectTransform!;
            // Car 0 is the front one.
            rt.anchoredPosition = new Vector2((length / 2 - pitch * (i + 0.5f)) * Units, 0);
            rt.sizeDelta = new Vector2((pitch - gap) * Units, CarHeight * Units);
        }
        if (body != null) body.size = new Vector2(length + 0.06f, CarHeight + 0.08f);
        if (frame != null) frame.gameObject.rectTransform!.sizeDelta = new Vector2((length + 0.06f) * Units, (CarHeight + 0.08f) * Units);
        // A little longer than the cars: a train stops one step after it touches the one ahead.
        if (area != null) area.size = new Vector2(length + 0.1f, area.size.Y);
    }

    void Paint(int riders)
    {
        for (var i = 0; i < carSprites.Count; i++)
            carSprites[i].color = i < riders ? color : freeColor;
    }
}
