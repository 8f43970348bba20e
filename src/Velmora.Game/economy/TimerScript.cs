using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>
/// The stage clock: six game minutes per scaled second from 06:00, three once-a-day moments
/// counted back from the finishing hour, and the day end through the result sequence.
/// </summary>
public sealed class TimerScript : Component
{
    public static int hour;
    public static float minute;

    public GameObject? panel;
    public FinishTime? finishTime;
    public TotalBunsu? totalBunsu;
    public TotalBunsu? totalJunkyuBunsu;
    public TotalBunsu? totalKyukoBunsu;
    public TotalBunsu? totalTokkyuBunsu;
    public Warning? warning;
    public bool firstWarningChance = true;
    public bool firstTutorialStop = true;
    public bool firstArriving = true;
    public float oldminute;
    public TextLabel? timerText;
    public int subRushStartHour;
    public float subRushStartMinute;
    public int rushStartHour;
    public float rushStartMinute;
    public int rushFinishHour;
    public float rushFinishMinute;
    public int subRushFinishHour;
    public float subRushFinishMinute;
    public AudioSource? audioSource;
    public SentenceGenerator? sentenceGenerator;
    public bool timerStart;
    public string mode = "";

    public override void Start()
    {
        timerText = GetComponent<TextLabel>();
        hour = 6;
        minute = 0;
        // An extra time runs on past the finishing hour.
        NumberText.WarmClock(6, (finishTime != null ? finishTime.finishHour : 24) + 3);
    }

    public override void Update()
    {
        if (!timerStart) return;
        var finish = finishTime != null ? finishTime.finishHour : 24;

        minute += Time.deltaTime * 6;
        // At most one hour per frame; a longer frame carries the rest into later frames.
        if (minute >= 60)
        {
            hour += 1;
            minute -= 60;
            if (hour == finish)
            {
                Time.timeScale = 0;
                ResultSeries();
                var finger = GameObject.FindWithTag("Finger");
                if (finger != null) Destroy(finger);
            }
        }

        if (hour == finish - 2 && minute >= 28 && firstWarningChance)
        {
            if (LineNumber.SEplayer && audioSource != null)
            {
                audioSource.volume = 0.37f;
                audioSource.PlayOneShot();
            }
            firstWarningChance = false;
            warning?.YellowBlinking();
        }

        if (hour == finish - 3 && minute >= 0 && firstTutorialStop)
        {
            if (sentenceGenerator != null) sentenceGenerator.soonStop = true;
            firstTutorialStop = false;
        }

        if (hour == finish - 2 && minute >= 36 && firstArriving)
        {
            sentenceGenerator?.ArrivingAnnounce();
            firstArriving = false;
        }

        if ((int)minute != (int)oldminute && timerText != null)
            timerText.text = NumberText.Clock(hour, (int)minute);
        oldminute = minute;
    }

    /// <summary>Stops simulated time and shows the result panel with the four kind fractions.</summary>
    public void ResultSeries()
    {
        Time.timeScale = 0;
        panel?.SetActive(true);
        foreach (var fraction in KindFractions) fraction?.SetBunsu();
    }

    /// <summary>The four kind fractions in kind order.</summary>
    public TotalBunsu?[] KindFractions => new[] { totalBunsu, totalJunkyuBunsu, totalKyukoBunsu, totalTokkyuBunsu };

    public void ToResult()
    {
        Time.timeScale = 0;
        ResultSeries();
    }
}
