/*
 * Checks what a station does with its customers, its fare pools and the trains that reach it. Most
 * boarding tests go through Arrival, which sets the numbers by hand, lets a train stop and returns
 * once boarding is done, so the test only reads labels and counters. Tests of arrivals and
 * wear-down instead set the station's clock to 0 and let whole seconds pass, with a little extra
 * so the last tick has surely happened. Fares are whole numbers, and shares are rounded down.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class StageStationTests
{
    /// <summary>A station with its pools set by hand and its own clock held back, and a train arriving at it.</summary>
    static (LineRig rig, Eki eki, Running train) Arrival(string mode, int waiting, int free, int pool, int tokkyuPool = -1,
        int kind = 1, bool expressProfit = false, Action<StationDesc>? more = null, string delivery = "0", int total = -1)
    {
        var rig = new LineRig(mode);
        var eki = rig.Station(0, new[] { kind }, more: s =>
        {
            s.tokkyuFare = tokkyuPool >= 0;
            more?.Invoke(s);
        });
        rig.Host.Step(1);
        eki.waiting = waiting;
        // Pools are set after the first frame and only where their display exists; in standard
        // mode there is no fare display.
        if (eki.fare != null) eki.farePool = pool;
        if (eki.tokkyuFare != null) eki.tokkyuPool = tokkyuPool;
        var train = rig.Train(kind, -0.5f, capacity: free, delivery: delivery, expressProfit: expressProfit);
        rig.Host.Step(1);
        if (total >= 0) train.originalCapa = total;
        // Keep the once-a-second arrivals and wear-down out of the way.
        eki.t = -100;
        rig.StepUntil(() => train.stopAtStation, 2);
        // Two more frames after the stop let the exchange of customers and fares reach the labels.
        rig.Host.Step(2);
        return (rig, eki, train);
    }

    [Fact]
    public void Boarding_moves_the_customers_the_train_has_room_for_and_their_share_of_the_pool()
    {
        var (_, eki, train) = Arrival("express", waiting: 7, free: 3, pool: 100, delivery: "10");
        Assert.Equal("4", eki.customer!.text);
        Assert.Equal("0", train.capacity!.text);
        // The share is pool * boarding / waiting, rounded down: 100 * 3 / 7 gives 42. The pool
        // keeps 58 and the train's 10 becomes 52.
        Assert.Equal("58", eki.fare!.text);
        Assert.Equal("52", train.delivery!.text);
        Assert.Equal(3, TotalCounter.totalLocalCustomers);
    }

    [Fact]
    public void In_standard_mode_boarding_moves_customers_but_no_fare()
    {
        var (_, eki, train) = Arrival("normal", waiting: 7, free: 3, pool: 100, kind: 3, delivery: "60");
        Assert.Equal("4", eki.customer!.text);
        Assert.Equal("0", train.capacity!.text);
        Assert.Equal("60", train.delivery!.text);
        Assert.Null(eki.fare);
        Assert.Equal(3, TotalCounter.totalKyukoCustomers);
    }

    /// <summary>
    /// With 3 of 7 boarding, the ordinary share is 42 of 100 and the limited-express share is 85 of
    /// 200, leaving 58 and 115. The train carries one of the two shares, never their sum.
    /// </summary>
    [Theory]
    // A limited-express train at a station with the limited-express display takes that share.
    [InlineData(true, 200, "85", "58", "115")]
    // Without the display it takes the ordinary share.
    [InlineData(true, -1, "42", "58", null)]
    // An ordinary train takes the ordinary share but still empties both pools by theirs.
    [InlineData(false, 200, "42", "58", "115")]
    public void Which_pool_a_train_collects_from(bool expressProfit, int tokkyuPool, string delivery, string pool, string? tokkyuLeft)
    {
        var (_, eki, train) = Arrival("express", waiting: 7, free: 3, pool: 100, tokkyuPool: tokkyuPool, kind: 4, expressProfit: expressProfit);
        Assert.Equal(delivery, train.delivery!.text);
        Assert.Equal(pool, eki.fare!.text);
        Assert.Equal(tokkyuLeft, eki.tokkyuFare?.text);
        Assert.Equal(3, TotalCounter.totalTokkyuCustomers);
    }

    [Fact]
    public void A_transfer_lets_every_rider_off_and_hands_the_fare_to_the_station()
    {
        // Six free of ten places: four riders carrying 30 get off, and nobody boards.
        var (_, eki, train) = Arrival("express", waiting: 2, free: 6, pool: 40, tokkyuPool: 50, kind: 2,
            more: s => s.transferFroms = new List<int> { 2 }, delivery: "30", total: 10);
        Assert.Equal("6", eki.customer!.text);
        Assert.Equal("10", train.capacity!.text);
        Assert.Equal("70", eki.fare!.text);
        // The two pools do not grow alike: the ordinary one gains the 30 carried, from 40 to 70,
        // while the limited-express one gains 110.
        Assert.Equal("160", eki.tokkyuFare!.text);
        Assert.Equal("0", train.delivery!.text);
        // The counter counts boardings, so riders who get off leave it at 0.
        Assert.Equal(0, TotalCounter.totalJunkyuCustomers);
    }

    [Fact]
    public void Waiting_customers_wear_the_pool_down_and_leave_when_it_runs_dry()
    {
        var rig = new LineRig("express");
        var eki = rig.Station(0, new[] { 1 });
        rig.Host.Step(1);
        eki.waiting = 3;
        eki.farePool = 10;
        eki.t = 0;
        // Each second takes one from the pool per waiting customer. Three customers wear 10 down
        // to 7, 4, 1 and then 0, where it stops instead of going to -2. The customers leave on
        // that fourth tick.
        rig.Step(1.05);
        Assert.Equal("7", eki.fare!.text);
        Assert.Equal("3", eki.customer!.text);
        rig.Step(3.1);
        Assert.Equal("0", eki.fare.text);
        Assert.Equal("0", eki.customer.text);
        Assert.False(eki.customer.enabled);
        Assert.False(eki.fare.enabled);
    }

    [Fact]
    public void With_limited_express_fares_the_customers_leave_when_that_pool_runs_dry()
    {
        var rig = new LineRig("express");
        var eki = rig.Station(0, new[] { 1 }, more: s => s.tokkyuFare = true);
        rig.Host.Step(1);
        eki.waiting = 2;
        eki.farePool = 50;
        eki.tokkyuPool = 4;
        eki.t = 0;
        rig.Step(2.1);
        Assert.Equal("0", eki.tokkyuFare!.text);
        Assert.Equal("0", eki.customer!.text);
        // Both pools wear down together, by 2 a second: 4 reaches 0 after two ticks while 50 is
        // still at 46. The ordinary pool having money left does not keep the customers.
        Assert.Equal("46", eki.fare!.text);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    // Past 166,667 a customer arrives every second.
    [InlineData(170000, 5, 5 * 51 - (1 + 2 + 3 + 4 + 5))]
    public void Express_arrivals_follow_the_station_size(int ekiMax, int customers, int pool)
    {
        var rig = new LineRig("express");
        var eki = rig.Station(0, new[] { 1 }, more: s => s.ekiMax = ekiMax);
        rig.Host.Step(1);
        eki.t = 0;
        rig.Step(5.1);
        Assert.Equal(customers.ToString(CultureInfo.InvariantCulture), eki.customer!.text);
        Assert.Equal(pool.ToString(CultureInfo.InvariantCulture), eki.fare!.text);
    }

    [Fact]
    public void In_standard_mode_a_station_gains_nobody_by_itself()
    {
        var rig = new LineRig("normal");
        // This size would bring a customer every second in express mode, so an unchanged 5 after
        // four seconds shows that the mode decides.
        var eki = rig.Station(0, new[] { 1 }, customers: 5, more: s => s.ekiMax = 200000);
        rig.Step(4);
        Assert.Equal("5", eki.customer!.text);
        Assert.True(eki.customer.enabled);
    }

    [Theory]
    // Stops, is removed 0.26 s after leaving the station, and pays first.
    [InlineData(new[] { 1 }, true, 33)]
    [InlineData(new[] { 1 }, false, 0)]
    // Passes without stopping and is still removed there.
    [InlineData(new[] { 3 }, true, 33)]
    public void A_removing_station_removes_a_train_shortly_after_it_leaves_paying_first_where_it_should(int[] stops, bool profitPop, int paid)
    {
        var rig = new LineRig("express");
        rig.Station(0, stops, more: s => { s.EkiDestroys = new List<int> { 1 }; s.profitPop = profitPop; });
        var train = rig.Train(1, -1.5f, delivery: "33");
        // Waits for the removal to be announced, not carried out. The payment must already be in
        // the balance at this point, while the train still exists.
        rig.StepUntil(() => train.isRemoving, 8);
        var left = Time.time;
        // The contact ended once the whole train had passed the station.
        Assert.True(train.transform.position.X - train.GetComponent<Collider2D>()!.size.X / 2 > 0.15f);
        Assert.Equal(1000 + paid, rig.BalanceValue);
        Assert.False(train.gameObject.isDestroyed);
        rig.StepUntil(() => train.gameObject.isDestroyed, 2);
        Assert.InRange(Time.time - left, 0.26 - 0.05, 0.26 + 2.5 / 60);
        // Checked after the train is gone: the total starts at 1000 in the rig, so a second
        // payment on removal would show here.
        Assert.Equal(1000 + paid, TurnOver.totalFare);
    }

    [Fact]
    public void The_station_balloon_shows_for_six_tenths_and_a_second_call_starts_again()
    {
        var rig = new LineRig("express");
        var eki = rig.Station(0, new[] { 1 });
        rig.Host.Step(1);
        Assert.False(eki.ekiBalloon!.ActiveSelf);
        eki.ActiveEkiBalloon("BalloonCoupling");
        Assert.True(eki.ekiBalloon.ActiveSelf);
        rig.Step(0.4);
        eki.ActiveEkiBalloon("BalloonCoupling");
        // Now 0.9 s after the first call but 0.5 s after the second, so the balloon is still up
        // only because the second call restarted its 0.6 s.
        rig.Step(0.5);
        Assert.True(eki.ekiBalloon.ActiveSelf);
        rig.Step(0.15);
        Assert.False(eki.ekiBalloon.ActiveSelf);
    }

    [Fact]
    public void A_stage_without_fares_drops_the_fare_display_and_boarding_takes_no_share()
    {
        var rig = new LineRig("express");
        // Set before the station is built and stepped, as the station drops its fare display by
        // this flag. It is static and is put back at the end.
        StartingBand.fareNoNeed = true;
        var eki = rig.Station(0, new[] { 1 });
        rig.Host.Step(2);
        Assert.False(eki.fareShown);
        eki.waiting = 3;
        eki.t = -100;
        var train = rig.Train(1, -0.5f, capacity: 4, delivery: "5");
        rig.StepUntil(() => train.stopAtStation, 2);
        rig.Host.Step(2);
        // Three of the four places fill, so customers still board; only the fare of 5 stays as it
        // was.
        Assert.Equal("1", train.capacity!.text);
        Assert.Equal("5", train.delivery!.text);
        StartingBand.fareNoNeed = false;
    }

    [Fact]
    public void A_get_off_balloon_shows_once_and_hides_after_a_second_and_a_half()
    {
        var rig = new LineRig("express");
        var balloonObj = new GameObject("GetOff");
        var timer = balloonObj.AddComponent<BalloonActive>();
        balloonObj.SetActive(false);
        var holder = new GameObject("Holder");
        var getOff = holder.AddComponent<GetOffBalloon>();
        getOff.transferBalloon = balloonObj;
        rig.World.Add(holder);
        rig.World.Add(balloonObj);
        // The balloon starts inactive and is shown through the holder's component, while the timer
        // on the balloon itself hides it. The checks at 1.4 and 1.6 s lie on either side of its
        // 1.5 s.
        getOff.ActiveBalloon();
        Assert.True(balloonObj.ActiveSelf);
        rig.Step(1.4);
        Assert.True(balloonObj.ActiveSelf);
        rig.Step(0.2);
        Assert.False(balloonObj.ActiveSelf);
        // The timer ends back at 0, with no time left over for a later showing.
        Assert.Equal(0, timer.leftTime);
    }
}
