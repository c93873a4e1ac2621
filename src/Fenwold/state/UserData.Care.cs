using Fenwold.App;

namespace Fenwold.State;

// Care rules: humidity and satiety are derived from the moments they were last full, and the death
// schedule from both. Nothing here saves; callers save after changing the state.
public sealed partial class UserData
{
    private const int FULL = 100;

    /// <summary>Humidity 0..100 at unixTime: 100 for the first 6048 s after watering, one less per 6048 s after.</summary>
    public int CalcCurrentHumidity(long unixTime) => CalcProgress(unixTime, time.humidity_time, Constants.HUMIDITY_REDUCE_INTERVAL);

    /// <summary>Satiety 0..100 at unixTime, falling one per 2592 s.</summary>
    public int CalcCurrentSatiety(long unixTime) => CalcProgress(unixTime, time.satiety_time, Constants.SATIETY_REDUCE_INTERVAL);

    /// <summary>Raises satiety by recoverSize as of unixTime, capped at 100. Moves satiety_time only.</summary>
    public void RecoverSatiety(int recoverSize, long unixTime)
    {
        int s = CalcCurrentSatiety(unixTime);
        long step = (long)recoverSize * Constants.SATIETY_REDUCE_INTERVAL;
        if ((long)s + recoverSize >= FULL)
        {
            time.satiety_time = unixTime;
        }
        else if (s != 0)
        {
            // Moving the moment of fullness forward raises the reading by exactly recoverSize.
            time.satiety_time += step;
        }
        else
        {
            // However long ago it ran out, the reading becomes recoverSize.
            time.satiety_time = unixTime + step - (long)FULL * Constants.SATIETY_REDUCE_INTERVAL;
        }
    }

    /// <summary>
    /// Redraws every unit's death time from now: the first unit of a random order dies when humidity
    /// or satiety runs out (1 s after), each further one a day later. The list keeps its order.
    /// </summary>
    public void UpdateExpectedDeathTime()
    {
        long now = DateUti.UnixTimeNow();
        int h = CalcCurrentHumidity(now);
        int s = CalcCurrentSatiety(now);
        long d = Math.Min(now + (long)h * Constants.HUMIDITY_REDUCE_INTERVAL + 1, now + (long)s * Constants.SATIETY_REDUCE_INTERVAL + 1);

        int count = units.Count;
        // each frog's key above its list index in one number: sorting those orders by key, ties by list order
        // (a stable sort), and needs no comparer; on the stack for any terrarium the shop can fill
        Span<long> order = count <= 256 ? stackalloc long[count] : new long[count];
        for (int i = 0; i < count; i++) order[i] = ((long)GameRandom.Range(0, 10000) << 32) | (uint)i;
        order.Sort();
        for (int rank = 0; rank < count; rank++)
        {
            units[(int)(uint)order[rank]].expected_death_time = d + (long)rank * Constants.UNIT_DEATH_INTERVAL;
        }
    }

    /// <summary>Removes the units whose death time has come (at or before unixTime) and returns how many.</summary>
    public int RemoveDeadUnits(long unixTime)
    {
        // those who keep a record of the frogs (the album) hear of the dead while they are still in the list
        if (GameServices.CurrentOrNull?.OnUnitsDying is { } dying)
        {
            var dead = units.FindAll(u => u.expected_death_time <= unixTime);
            if (dead.Count > 0) dying(this, dead, unixTime);
        }
        return units.RemoveAll(u => u.expected_death_time <= unixTime);
    }

    /// <summary>Seconds until humidity falls to targetProgress; 0 when it already has.</summary>
    public int CalcHumidityNotificationDelay(long unixTime, int targetProgress) =>
        CalcDelay(CalcCurrentHumidity(unixTime), targetProgress, Constants.HUMIDITY_REDUCE_INTERVAL);

    /// <summary>Seconds until satiety falls to targetProgress; 0 when it already has.</summary>
    public int CalcSatietyNotificationDelay(long unixTime, int targetProgress) =>
        CalcDelay(CalcCurrentSatiety(unixTime), targetProgress, Constants.SATIETY_REDUCE_INTERVAL);

    private static int CalcProgress(long unixTime, long fullAt, int interval)
    {
        // The elapsed time is taken in 32 bits (its low half) before dividing: exact for anything under 68 years,
        // and a clock further off wraps instead of throwing. The bars and the reminder delays both come from here,
        // so they agree even then.
        int elapsed = unchecked((int)(unixTime - fullAt));
        int q = elapsed / interval;
        return Math.Clamp(FULL - q, 0, FULL);
    }

    private static int CalcDelay(int progress, int targetProgress, int interval)
    {
        if (progress <= targetProgress) return 0;
        return (int)Math.Min(((long)progress - targetProgress) * interval, int.MaxValue);
    }

    public sealed partial class Time
    {
        /// <summary>Seconds until the shop's rewarded video may pay again; 0 when it may.</summary>
        public int CalcRemainSecToOpenRewardAd()
        {
            // 0 is "never paid": the video is free at once. Testing it here keeps that true once Unix
            // time passes 2^31 (2038), where the 32-bit difference below would turn it into years.
            if (reward_ad_opened_at == 0) return 0;
            long now = DateUti.UnixTimeNow();
            // Low 32 bits of both times: a short difference comes out right on either side of 2038.
            int remain = unchecked((int)reward_ad_opened_at - (int)now + Constants.REWARD_AD_INTERVAL);
            return Math.Max(0, remain);
        }
    }

    public sealed partial class Unit
    {
        /// <summary>Growth 0..1: 0 when added, 1 after 150 days.</summary>
        public float CalcScaleRate(long unixTime)
        {
            float rate = (float)((double)(unixTime - bought_at) / Constants.UNIT_SCALE_MAX_TIME);
            return Math.Clamp(rate, 0f, 1f);
        }
    }
}
