/*
 * Moves passengers one way per stop: a train whose tag is in the station's transferFroms only lets
 * riders off, any other only takes waiting passengers on. In Express mode, boarding also draws
 * shares from the station's shown fare pools. What the train gains stays in fare until a transfer
 * stop pays it out and clears it.
 */
namespace Velmora.Game.Stage;

// Boarding and alighting at a stop, with the fares that move between station and train.
public sealed partial class Running
{
    void BoardAndAlight(Eki eki)
    {
        if (eki.customer == null || capacity == null) return;
        var transfer = eki.transferFroms.Contains(gameObject.tag);
        var waiting = eki.waiting;
        var free = places;
        // With 3 places free and 8 waiting, 3 board, leaving 5 waiting and no place.
        var ride = Math.Min(free, waiting);
        var express = mode == Express;

        if (ride > 0 && !transfer)
        {
            eki.waiting = waiting - ride;
            places = free - ride;
            if (express)
            {
                var share = 0;
                if (eki.fareShown && eki.fare != null)
                {
                    var pool = eki.farePool;
                    // Uses the local waiting, still the count from before boarding, because
                    // eki.waiting is already reduced.
                    share = Fares.Share(pool, ride, waiting);
                    eki.farePool = pool - share;
                }
                var tokkyuShare = 0;
                var tokkyu = eki.tokkyuShown && eki.tokkyuFare != null;
                if (tokkyu)
                {
                    var pool = eki.tokkyuPool;
                    tokkyuShare = Fares.Share(pool, ride, waiting);
                    eki.tokkyuPool = pool - tokkyuShare;
                }
                if (tg != 5 && delivery != null)
                    fare += expressProfit && tokkyu ? tokkyuShare : share;
            }
            if (tg <= 4) TrainKind.Of(tg).customers += ride;
        }

        if (transfer)
        {
            var riders = Riders;
            if (riders != 0)
            {
                eki.waiting = waiting + riders;
                places = free + riders;
            }
            if (express && delivery != null)
            {
                var d = fare;
                if (d != 0 || riders != 0)
                {
                    if (eki.fareShown && eki.fare != null) eki.farePool += d;
                    // Ten riders arriving with a fare of 30 add 10 * 20 + 30 = 230.
                    if (eki.tokkyuShown && eki.tokkyuFare != null) eki.tokkyuPool += riders * 20 + d;
                    fare = 0;
                }
            }
        }
    }
}
