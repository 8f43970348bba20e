using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>
/// A train: runs right along its track on its 2D body, stops where its kind stops, holds behind
/// the train ahead, boards and drops customers, couples, joins the main line, uses avoid tracks
/// and pays its delivery in when it leaves the line. The contact handlers run in the fixed steps
/// and talk to the frame update only through the fields.
/// </summary>
public sealed partial class Running : Component
{
    public Vector3 stopPoint = new(NoStop, 0, 0);
    public Vector3 speed;
    public Vector3 originalSpeed;
    public Vector3 connectingMove;
    public float stopTime = 1.1f;
    public float originalStopTime = 1.1f;
    public float avoidStopTime = 2.6f;
    public float t;
    public float honsenY;
    public float ridingTime;
    public bool stopAtStation;
    public bool pause;
    public bool adjustNeed;
    public bool avoidUsing;
    public bool connecting;
    public bool thisCoupled;
    public bool thisCoupling;
    public bool coupleWaiting;
    public bool coupleOpe;
    public bool expressProfit;
    public bool pushed;
    public GameObject? trainImage;
    public GameObject? deliveryPop;
    public GameObject? capacityObj;
    public int tg;
    public int longAvoidTg;
    public TextLabel? capacity;
    public TextLabel? delivery;
    public Connection? connection;
    public Rigidbody2D? rigid;
    /// <summary>Places the train has in all (a car holds one customer); free places are <see cref="places"/>.</summary>
    public int originalCapa;
    public string mode = "normal";
    public GameObject? board;
    public Running? coupledRunning;
    public Eki? couplingEki;
    public AudioSource? audioSource;
    /// <summary>Optional: shown once, at the first stop with customers on board.</summary>
    public GetOffBalloon? getOffBalloon;

    public const string Express = "express";
    // A stop point's x beyond the line: no stop is pending.
    const float NoStop = 100;
    static int spawned;

    Renderer? picture;
    Collider2D? area;
    // Layer of a train on an avoid track: a waiting train behind it still hears it.
    const int AvoidingLayer = 1;
    // A removal is under way (removing station, coupling, leaving): nothing more is paid in.
    bool removing;
    Eki? avoidEki;
    float mainLineY;
    int serial;
    // The train this one was last held behind: a hold lasts only while it is still ahead.
    Running? holder;
    int maxWaitingCars;

    public bool isRemoving => removing;

    /// <summary>Trains are numbered afresh in a new process.</summary>
    internal static void ResetForNewProcess() => spawned = 0;

    int freePlaces;
    int fareOnBoard;

    /// <summary>Free places. The capacity label shows them; only this writes it.</summary>
    public int places
    {
        get => freePlaces;
        set
        {
            freePlaces = value;
            if (capacity != null) capacity.text = NumberText.Of(value);
        }
    }

    /// <summary>The fare collected on board (express mode) or the template's amount (standard mode); the delivery label shows it.</summary>
    public int fare
    {
        get => fareOnBoard;
        set
        {
            fareOnBoard = value;
            if (delivery != null) delivery.text = NumberText.Of(value);
        }
    }

    public override void Start()
    {
        board = GameObject.FindWithTag("Board");
        tg = TrainKind.OfTag(gameObject.tag).number;
        rigid = GetComponent<Rigidbody2D>();
        originalSpeed = speed;
        if (rigid != null) rigid.velocity = new Vector2(speed.X, speed.Y);
        originalCapa = capacity == null ? 0 : places;
        if (GameObject.FindWithTag("Transfer")?.GetComponent<TransferType>() is { } types)
        {
            thisCoupled = types.connectedTypes.Contains(tg);
            thisCoupling = types.connectingTypes.Contains(tg);
            longAvoidTg = types.addedLongAvoidType;
            maxWaitingCars = types.maxWaitingCars;
        }
        audioSource = board?.GetComponent<AudioSource>();
        mode = PlayerPrefs.GetString(SettingsKeys.MODE, "normal");
        if (expressProfit && delivery != null) delivery.color = new Color(1, 0, 0, 1);
        picture = trainImage?.GetComponent<Renderer>();
        serial = ++spawned;
        area = GetComponent<Collider2D>();
        Listen();
    }

    /// <summary>
    /// Tells the contact step which continuing contacts the stay handler could act on in this
    /// state, so a crowd of held trains does not call it for every pair each step. Kept in step
    /// with every change of the fields it reads.
    /// </summary>
    void Listen()
    {
        if (area == null) return;
        area.layer = avoidUsing ? AvoidingLayer : 0;
        var any = stopAtStation || (!coupleOpe && (thisCoupling || thisCoupled || (speed.X != 0 && !adjustNeed)));
        area.stayMask = any ? -1 : !coupleOpe && adjustNeed ? 1 << AvoidingLayer : 0;
    }

    public override void Update()
    {
        var dt = Time.deltaTime;

        // Leaving the line.
        var x = transform.position.X;
        if (x >= 10 || (picture != null && !picture.isVisible))
        {
            Destroy(gameObject);
            if (!removing)
            {
                removing = true;
                if (mode == Express && tg != 5 && delivery != null) BoardPop(fare);
            }
        }

        // A coupling that can no longer happen (the waiting train was released or has gone) ends
        // now, not at the station: till then nobody holds this train, and it would run on into
        // the trains standing there. One that has already run up into the train it was to
        // couple onto stops where it is, behind it.
        if (coupleOpe && !StillWaiting(coupledRunning))
        {
            var chased = coupledRunning;
            coupleOpe = false;
            coupledRunning = null;
            if (chased != null && !chased.gameObject.isDestroyed && Touches(chased)) HoldBehind(chased);
        }

        // Arrival at the stop point: the train stops where it is this frame.
        if (x >= stopPoint.X)
        {
            stopPoint.X = NoStop;
            t = 0;
            speed = Vector3.Zero;
            if (rigid != null) rigid.velocity = Vector2.Zero;
            stopAtStation = true;
            if (getOffBalloon != null && capacity != null && places != originalCapa)
            {
                getOffBalloon.ActiveBalloon();
                getOffBalloon = null;
            }
            if (coupleOpe) Couple();
        }

        if (pause)
        {
            t = 0;
            speed = Vector3.Zero;
            if (rigid != null) rigid.velocity = Vector2.Zero;
            pause = false;
        }

        if (adjustNeed && !HeldBy(holder))
        {
            adjustNeed = false;
            holder = null;
        }

        // Only a train standing at the station waits there for its coupling; one held on its way
        // in still runs its dwell, or it would never get there.
        if (!coupleWaiting || !stopAtStation) t += dt;

        if (t >= stopTime && speed.X == 0 && !adjustNeed)
        {
            speed.X = originalSpeed.X;
            if (rigid != null) rigid.velocity = connecting ? new Vector2(connectingMove.X, connectingMove.Y) : new Vector2(speed.X, speed.Y);
            stopTime = originalStopTime;
            stopAtStation = false;
        }

        if (connecting && connection != null)
        {
            var p = transform.position;
            var up = connection.movement.Y;
            if ((p.Y >= honsenY && up > 0) || (p.Y <= honsenY && up < 0))
            {
                if (rigid != null) rigid.velocity = new Vector2(speed.X, speed.Y);
                // Set, not moved by the difference: the main line's trains compare heights exactly.
                transform.position = p with { Y = honsenY };
                connecting = false;
            }
        }

        if (capacity != null) capacity.enabled = places != 0;

        if (mode == Express && tg != 5 && delivery != null)
        {
            delivery.enabled = fare != 0;
            ridingTime += dt;
            if (ridingTime > 1)
            {
                ridingTime = 0;
                var riders = Math.Max(0, Riders);
                if (riders > 0) fare = Fares.Decay(fare, riders);
            }
        }
        Listen();
    }

    /// <summary>Customers on board: total places less free places.</summary>
    public int Riders => originalCapa - (capacity == null ? 0 : places);

    /// <summary>Pays an amount into the balance and floats it up from the board.</summary>
    public void BoardPop(int amount)
    {
        // Nothing earned, nothing to show: a "+0" and the fare sound would say otherwise.
        if (amount == 0)
        {
            TurnOver.FareUp(0);
            return;
        }
        if (deliveryPop != null && board != null)
        {
            var pop = Instantiate(deliveryPop, Vector3.Zero, Quaternion.Identity, board.transform);
            if (pop.rectTransform != null) pop.rectTransform.anchoredPosition = Vector2.Zero;
            if (pop.GetComponent<DeliveryPopMover>()?.dPoint is { } label)
            {
                label.text = "+" + NumberText.Of(amount);
                if (delivery != null) label.color = delivery.color;
            }
        }
        if (LineNumber.SEplayer) audioSource?.PlayOneShot();
        TurnOver.FareUp(amount);
    }

    static bool StillWaiting([NotNullWhen(true)] Running? w) =>
        w != null && !w.gameObject.isDestroyed && w.coupleWaiting && w.capacity != null && w.delivery != null;

    void Couple()
    {
        var w = coupledRunning;
        // Only into a train that still waits here; one that has gone is not reached any more.
        if (!StillWaiting(w))
        {
            coupleOpe = false;
            coupledRunning = null;
            return;
        }
        if (delivery != null) w.fare += fare;
        if (capacity != null) w.places += places;
        w.originalCapa += originalCapa;
        if (tg != LineNumber.coupleWaitingTG && thisCoupling)
        {
            w.coupleWaiting = false;
            w.t = 0;
            LineNumber.waitingTrainInConnectSta = false;
            LineNumber.coupleWaitingTG = 0;
            w.couplingEki?.ActiveEkiBalloon("BalloonCoupling");
        }
        removing = true;
        Destroy(gameObject);
    }

    // ---- contacts ----

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        if (go.GetComponent<Eki>() is { } eki && MarkerActive(eki, tg)) StopYotei(eki);
        if (TrainKind.IsServiceTag(go.tag) && go.GetComponent<Running>() is { } ahead)
        {
            Catch(ahead);
            HoldBehind(ahead);
        }
        if (go.tag == "Connection" && go.GetComponent<Connection>() is { } c) Join(c);
        Listen();
    }

    public override void OnTriggerStay2D(Collider2D other)
    {
        var go = other.gameObject;
        var train = TrainKind.IsServiceTag(go.tag) ? go.GetComponent<Running>() : null;
        if (train != null && !coupleOpe)
        {
            Catch(train);
            if (train.avoidUsing && transform.position.X < train.transform.position.X && adjustNeed) adjustNeed = false;
            // A train that comes onto this one's height while they already touch (back from an
            // avoid track, onto the main line, restarted by another contact's end) is held too.
            if (!coupleOpe && speed.X != 0 && !adjustNeed) HoldBehind(train);
        }
        if (stopAtStation)
        {
            if (go.GetComponent<Eki>() is { } eki) BoardAndAlight(eki);
            if (train != null && train.tg > tg && train.transform.position.Y > transform.position.Y && avoidUsing && !train.coupleWaiting)
                t = 0;
        }
        Listen();
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        adjustNeed = false;
        var go = other.gameObject;
        var eki = go.GetComponent<Eki>();
        if (go.tag == "Station" && eki != null && avoidUsing && eki == avoidEki && eki.avoidTrack && tg <= 4 && MarkerActive(eki, tg))
        {
            transform.position = transform.position with { Y = mainLineY };
            eki.avoidTrackUsed = false;
            avoidUsing = false;
            avoidEki = null;
        }
        if (eki != null && !removing && eki.EkiDestroys.Contains(tg))
        {
            if (eki.profitPop && delivery != null) BoardPop(fare);
            removing = true;
            Destroy(gameObject, 0.26f);
        }
        Listen();
    }

    public override void OnDestroy()
    {
        // Whatever removes a train gives back what it held.
        if (avoidUsing && avoidEki != null) avoidEki.avoidTrackUsed = false;
        if (coupleWaiting && LineNumber.coupleWaitingTG == tg)
        {
            LineNumber.waitingTrainInConnectSta = false;
            LineNumber.coupleWaitingTG = 0;
        }
    }

    static bool MarkerActive(Eki eki, int kind)
    {
        var tr = eki.transform;
        return kind >= 1 && kind <= 5 && tr.childCount > kind && tr.GetChild(kind).gameObject.ActiveSelf;
    }

    void Catch(Running other)
    {
        if ((thisCoupling || thisCoupled) && transform.position.X < other.transform.position.X && other.thisCoupled && other.coupleWaiting
            && (Releases() || maxWaitingCars <= 0 || other.originalCapa + originalCapa <= maxWaitingCars))
        {
            coupledRunning = other;
            coupleOpe = true;
        }
    }

    // A coupling that releases the waiting train; a train of the waiting kind only adds its cars.
    bool Releases() => thisCoupling && tg != LineNumber.coupleWaitingTG;

    void Join(Connection c)
    {
        connection = c;
        if (!c.Takes(tg)) return;
        var v = new Vector2(0.5f * speed.X + c.movement.X, 0.5f * speed.Y + c.movement.Y);
        if (rigid != null) rigid.velocity = v;
        connectingMove = new Vector3(v, 0);
        honsenY = c.HonsenY;
        connecting = true;
    }

    /// <summary>The scheduled stop at a station where this train's kind stops.</summary>
    public void StopYotei(Eki eki)
    {
        stopPoint = eki.transform.position;

        if (eki.ConnectStation && thisCoupled && !LineNumber.waitingTrainInConnectSta)
        {
            coupleWaiting = true;
            LineNumber.waitingTrainInConnectSta = true;
            LineNumber.coupleWaitingTG = tg;
            couplingEki = eki;
        }

        if (eki.avoidTrack && tg != 5 && !eki.avoidTrackUsed && !(eki.ConnectStation && (thisCoupled || thisCoupling))
            && !eki.avoidExceptions.Contains(tg))
        {
            mainLineY = transform.position.Y;
            transform.position += new Vector3(0, -0.23f, 0);
            eki.avoidTrackUsed = true;
            avoidUsing = true;
            avoidEki = eki;
            if (tg == 1 || tg == longAvoidTg) LongWait();
        }
    }

    // Waits the long time when a faster train is due: close behind with at most one stop of
    // its own before here, or anywhere further back when its kind stops little before here.
    void LongWait()
    {
        var x = transform.position.X;
        if (x < -4.7f) stopTime = avoidStopTime;
        var world = World.Current!;
        for (var j = tg + 1; j <= 4; j++)
        {
            var faster = TrainKind.Of(j);
            if (world.CountWithTag(faster.tag) == 0) continue;
            var c = -20f;
            var trains = world.TaggedObjects(faster.tag);
            for (var i = 0; i < trains.Count; i++)
            {
                var tr = trains[i];
                if (!tr.activeInHierarchy) continue;
                var tx = tr.transform.position.X;
                if (tx < x && tx > x - 4.9f && tx > c) c = tx;
            }
            var stops = 0;
            var markers = world.TaggedObjects(faster.markerTag);
            for (var i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                if (!m.activeInHierarchy) continue;
                var mx = m.transform.position.X;
                if (mx > c + 0.1f && mx < x - 0.1f) stops++;
            }
            if (stops <= 1) stopTime = avoidStopTime;
        }
    }
}
