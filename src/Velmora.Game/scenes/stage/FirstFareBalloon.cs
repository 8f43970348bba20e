namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// The balloon that says what the green figure under an express-mode train is. Only the day's
/// first train shows it, for a few seconds: on every train it would crowd the line.
/// </summary>
public sealed class FirstFareBalloon : Component
{
    /// <summary>Whether this day's first train has had it; the line builder clears it for each day.</summary>
    public static bool shownToday;
    public float seconds = 4;
    float left;

    public override void Start()
    {
        if (shownToday)
        {
            gameObject.SetActive(false);
            return;
        }
        shownToday = true;
        left = seconds;
    }

    public override void Update()
    {
        left -= Time.deltaTime;
        if (left <= 0) gameObject.SetActive(false);
    }
}
