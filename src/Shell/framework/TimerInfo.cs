namespace kesto.manager;

/// <summary>One timer of the timer manager.</summary>
public class TimerInfo
{
    public int tick;
    public bool CanPause;
    public int type = TimerTypes.EndlessLoop;
    public int RepeatTimes;
    public Action<float>? delayHandler;
    public float DelayTime;
    public bool DelFlag;
    float currentDelay;
    int currenttimes;
    public bool Pause;

    /// <summary>Place in the manager's visiting order; -1 once removed.</summary>
    internal int slot = -1;

    /// <summary>One tick of <paramref name="delayTime"/> seconds.</summary>
    public void Update(float delayTime)
    {
        if (Pause && CanPause) return;
        switch (type)
        {
            case TimerTypes.EndlessLoop:
                delayHandler?.Invoke(delayTime);
                break;
            case TimerTypes.Delay:
                if (RepeatTimes <= 0) RepeatTimes = 1;
                // 32-bit sums on purpose: fifty ticks of 0.1 stay just below 5.
                currentDelay += delayTime;
                if (currentDelay < DelayTime) return;
                currenttimes++;
                if (currenttimes > RepeatTimes) return;
                currentDelay = Math.Max(0f, currentDelay - DelayTime);
                delayHandler?.Invoke(delayTime);
                if (currenttimes == RepeatTimes) DelFlag = true;
                break;
        }
    }
}
