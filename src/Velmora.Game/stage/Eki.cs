using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>
/// A station: its waiting customers and, in express mode, the fare pools they bring. Children 1
/// to 5 of its object are the stop markers of the kinds 1 to 5 (active where that kind stops).
/// </summary>
public sealed class Eki : Component
{
    public TextLabel? customer;
    public TextLabel? fare;
    public TextLabel? tokkyuFare;
    public LocalizedText? balloonText;
    public float t;
    public float balloonT;
    public GameObject? fareObject;
    public GameObject? tokkyufareObject;
    public GameObject? ekiBalloon;
    public bool avoidTrack;
    public bool avoidTrackUsed;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public bool ConnectStation;
    public bool profitPop;
    public int ekiMax;
    public List<string> transferFroms = new();
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public List<int> EkiDestroys = new();
    public List<int> avoidExceptions = new();
    public string mode = "normal";

    int waitingCount;
    int pool;
    int tokkyuPoolAmount;

    /// <summary>Customers waiting here; the customer label shows them.</summary>
    public int waiting
    {
        get => waitingCount;
        set
        {
            waitingCount = value;
            if (customer != null) customer.text = NumberText.Of(value);
        }
    }

    /// <summary>The fare pool the waiting customers brought (express mode); the fare label shows it.</summary>
    public int farePool
    {
        get => pool;
        set
        {
            pool = value;
            if (fare != null) fare.text = NumberText.Of(value);
        }
    }

    /// <summary>The limited-express fare pool; the limited-express fare label shows it.</summary>
    public int tokkyuPool
    {
        get => tokkyuPoolAmount;
        set
        {
            tokkyuPoolAmount = value;
            if (tokkyuFare != null) tokkyuFare.text = NumberText.Of(value);
        }
    }

    /// <summary>The station keeps a fare pool (its fare display was not removed).</summary>
    public bool fareShown => fareObject != null && !fareObject.isDestroyed;

    /// <summary>The station offers limited-express fares.</summary>
    public bool tokkyuShown => tokkyufareObject != null && !tokkyufareObject.isDestroyed && tokkyufareObject.ActiveSelf;

    public override void Start()
    {
        mode = PlayerPrefs.GetString(SettingsKeys.MODE, "normal");
        if (mode == Running.Express)
        {
            if (fare != null) farePool = 0;
            if (tokkyuFare != null) tokkyuPool = 0;
        }
        if (StartingBand.fareNoNeed && fareObject != null)
        {
            Destroy(fareObject);
            fareObject = null;
        }
    }

    public override void Update()
    {
        var express = mode == Running.Express;
        t += Time.deltaTime;
        if (t > 1 && customer != null)
        {
            t = 0;
            var n = waiting;
            if (express)
            {
                var r = Rng.value;
                var hour = TimerScript.hour;
                var rate = hour == 6 || hour == 22 ? 0.0003f : 0.0006f;
                if (r * 100f < rate * ekiMax)
                {
                    n += 1;
                    waiting = n;
                    if (fareShown && fare != null) farePool += 51;
                    if (tokkyuShown && tokkyuFare != null) tokkyuPool += 71;
                }

                if (fareShown && fare != null) farePool = Fares.Decay(farePool, n);
                if (tokkyuShown && tokkyuFare != null)
                {
                    tokkyuPool = Fares.Decay(tokkyuPool, n);
                    // The pool the customers pay from has run dry: they give up.
                    if (tokkyuPool == 0) waiting = 0;
                }
                else if (fareShown && fare != null && farePool == 0) waiting = 0;
            }
        }

        if (customer != null) customer.enabled = waiting != 0;
        if (express)
        {
            if (fareShown && fare != null) fare.enabled = farePool != 0;
            if (tokkyuFare != null) tokkyuFare.enabled = tokkyuPool != 0;
        }

        if (balloonT >= 0)
        {
            balloonT -= Time.deltaTime;
            if (balloonT < 0) ekiBalloon?.SetActive(false);
        }
    }

    /// <summary>Shows the station balloon with an entry of the "Guide" table for 0.6 s.</summary>
    public void ActiveEkiBalloon(string operation)
    {
        ekiBalloon?.SetActive(true);
        if (balloonText != null)
        {
            if (balloonText.reference.table != "Guide" || balloonText.reference.entry != operation)
                balloonText.reference = new LocalizedString("Guide", operation);
            balloonText.Refresh();
        }
        balloonT = 0.6f;
    }
}
