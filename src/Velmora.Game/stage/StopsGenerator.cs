using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>Builds a column of stop circles from one circle template; the template's name picks the pattern.</summary>
public sealed class StopsGenerator : Component
{
    public int tracks;
    public GameObject? stopCircle;

    public override void Awake()
    {
        if (stopCircle == null) return;
        var semiExpress = stopCircle.name == "StopSExpress";
        if (!semiExpress && stopCircle.name != "StopLocal") return;
        for (var i = 0; i <= tracks; i++)
        {
            // The semi-express passes the middle stretch.
            if (semiExpress && i >= 3 && i <= 7) continue;
            var circle = Instantiate(stopCircle, Vector3.Zero, Quaternion.Identity, transform);
            if (circle.GetComponent<StopsPosition>() is { } p) p.sp = i;
        }
    }
}
