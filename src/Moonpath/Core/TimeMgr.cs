namespace Moonpath.Core;

/// <summary>
/// Timed tasks on the fixed step. Each step subtracts the step's length from every running
/// task; a task that reaches zero runs (through <see cref="Tools.Notify(Action?)"/>), then a
/// repeating one restarts from its full delay (the overshoot is dropped) and a one-shot one
/// goes. Tasks added during a step are counted down in that same step.
/// </summary>
public sealed class TimeMgr : Singleton<TimeMgr>
{
    public sealed class TimeTask
    {
        float _timeDelay;
        readonly float _timeDelayOnly;
        bool _repeat;
        readonly Action? _timeTaskCallBack;
        bool _pause;
        bool _executeNow;

        public TimeTask(float timeDelay, bool repeat, Action? timeTaskCallBack, bool executeNow)
        {
            _timeDelay = _timeDelayOnly = timeDelay;
            _repeat = repeat;
            _timeTaskCallBack = timeTaskCallBack;
            _executeNow = executeNow;
        }

        /// <summary>A repeating task.</summary>
        public TimeTask(float timeDelay, Action? timeTaskCallBack, bool executeNow)
            : this(timeDelay, true, timeTaskCallBack, executeNow) { }

        public float timeDelay { get => _timeDelay; set => _timeDelay = value; }
        public float timeDelayOnly => _timeDelayOnly;
        public bool repeat { get => _repeat; set => _repeat = value; }
        public Action? timeTaskCallBack => _timeTaskCallBack;
        public bool pause { get => _pause; set => _pause = value; }
        public bool executeNow { get => _executeNow; set => _executeNow = value; }
    }

    List<TimeTask>? taskList = new();
    List<TimeTask>? willRemove = new();

    /// <summary>Live tasks, in the order they were added.</summary>
    public int TaskCount => taskList?.Count ?? 0;

    /// <summary>Seconds the scheduler has counted: its clock, which stands still while it does.</summary>
    public double Seconds { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        GameObject.DontDestroyOnLoad(gameObject);
    }

    public void AddTask(float timeDelay, bool repeat, Action? callback, bool excuteNow)
        => AddTask(new TimeTask(timeDelay, repeat, callback, excuteNow));

    public void AddTask(TimeTask? task)
    {
        if (task == null || taskList == null || taskList.Contains(task)) return;
        taskList.Add(task);
        if (task.executeNow) task.timeTaskCallBack?.Invoke();
    }

    public bool ContainsTask(Action? callback)
    {
        if (taskList == null || taskList.Count == 0 || callback == null) return false;
        foreach (var t in taskList) if (Equals(t.timeTaskCallBack, callback)) return true;
        return false;
    }

    public bool RemoveTask(Action? callback)
    {
        if (taskList == null || taskList.Count == 0 || callback == null) return false;
        for (int i = 0; i < taskList.Count; i++)
        {
            if (!Equals(taskList[i].timeTaskCallBack, callback)) continue;
            taskList.RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool PauseTask(Action? callback) => SetPause(callback, true, "没有找到该任务，暂停失败");

    public bool ResumeTask(Action? callback) => SetPause(callback, false, "没有找到该任务，继续失败");

    bool SetPause(Action? callback, bool pause, string notFound)
    {
        if (taskList == null || taskList.Count == 0 || callback == null) return false;
        foreach (var t in taskList)
        {
            if (!Equals(t.timeTaskCallBack, callback)) continue;
            t.pause = pause;
            return true;
        }
        Tools.LogError(notFound);
        return false;
    }

    public void ClearAllTask() => taskList?.Clear();

    protected override void FixedUpdate() => Tick(Time.deltaTime);

    /// <summary>One step of the scheduler (the fixed step calls it).</summary>
    internal void Tick(float delta)
    {
        var tasks = taskList;
        var removing = willRemove;
        if (tasks == null || removing == null) return;
        // The step's float (0.02f is a hair under 0.02) would drift a step behind in an hour.
        Seconds += Math.Round((double)delta, 6);
        removing.Clear();
        // The count is read anew each step, so tasks added by a callback are visited too.
        for (int i = 0; i < tasks.Count; i++)
        {
            var t = tasks[i];
            if (t.pause) continue;
            t.timeDelay -= delta;
            // A hair above zero is float drift (0.1 − 5 × 0.02): delays resolve to whole steps.
            if (t.timeDelay > 1e-5f) continue;
            Tools.Notify(t.timeTaskCallBack);
            if (t.repeat) t.timeDelay = t.timeDelayOnly;
            else removing.Add(t);
        }
        foreach (var t in removing) tasks.Remove(t);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        taskList?.Clear();
        willRemove?.Clear();
        taskList = null;
        willRemove = null;
    }
}
