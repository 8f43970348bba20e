using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>The countdown shared by the timed extra trains: whole seconds, rewritten only when they change.</summary>
internal static class Countdown
{
    public static void Step(ref float second, ref float oldSecond, TextLabel? label)
    {
        second -= Time.deltaTime;
        if ((int)second != (int)oldSecond && label != null) label.text = NumberText.Of((int)second);
        oldSecond = second;
    }

    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    public static void Paint(GameObject? balloon, Color color)
    {
        if (balloon?.GetComponent<SpriteRenderer>() is { } sprite) sprite.color = color;
        else if (balloon?.GetComponent<Image>() is { } image) image.color = color;
    }

    /// <summary>
    /// One frame of a signalled countdown (friend and rival trains): counts down, lights the
    /// balloon for the last four seconds, and says when the time has run out, starting again.
    /// </summary>
    public static bool Signalled(ref float second, ref float oldSecond, float originalSecond, TextLabel? label, GameObject? balloon)
    {
        Step(ref second, ref oldSecond, label);
        if (second < 4 && !IsYellow(balloon)) Paint(balloon, Yellow);
        if (second >= 0) return false;
        second = originalSecond;
        Paint(balloon, Color.White);
        return true;
    }

    public static bool IsYellow(GameObject? balloon)
        => balloon?.GetComponent<SpriteRenderer>() is { } s ? s.color == Yellow
            : balloon?.GetComponent<Image>() is { } i && i.color == Yellow;
}
