using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>A train: runs right along its track on its 2D body.</summary>
public sealed class Running : Component
{
    public Vector3 stopPoint = new(100, 0, 0);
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
    public Rigidbody2D? rigid;
    public string originalCapa = "0";
    public string mode = "normal";
    public GameObject? board;

    public override void Start()
    {
        board = GameObject.FindWithTag("Board");
        tg = int.TryParse(gameObject.tag, out var k) ? k : 5;
        rigid = GetComponent<Rigidbody2D>();
        originalSpeed = speed;
        if (rigid != null) rigid.velocity = new Vector2(speed.X, speed.Y);
        originalCapa = capacity?.text ?? "0";
        mode = PlayerPrefs.GetString(SettingsKeys.MODE, "normal");
    }

    public override void Update()
    {
        if (transform.position.X >= 10 || (trainImage?.GetComponent<Renderer>() is { } r && !r.isVisible))
            Destroy(gameObject);
    }
}
