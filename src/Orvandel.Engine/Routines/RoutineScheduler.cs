namespace Orvandel.Engine;

/// <summary>Resumes the engine's routines: once after the update phase, and once more at the end of the frame for those waiting on it.</summary>
internal sealed class RoutineScheduler
{
    readonly SlotList<Routine> routines = new(static r => ref r.slot);
    readonly FrameTime time;

    public RoutineScheduler(FrameTime time) => this.time = time;

    public int Count => routines.LiveCount;

    public void Start(Routine routine)
    {
        routines.Add(routine);
        routine.Step(time);
    }

    public void Remove(Routine routine) => routines.Remove(routine);

    public void ResumeFrameRoutines()
    {
        if (routines.LiveCount == 0)
            return;
        var n = routines.BeginWalk();
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r == null || r.IsDone || r.WaitsForEndOfFrame)
                continue;
            if (Ready(r))
                r.Step(time);
        }

        routines.EndWalk();
    }

    public void ResumeEndOfFrameRoutines()
    {
        if (routines.LiveCount == 0)
            return;
        var n = routines.BeginWalk();
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r != null && !r.IsDone && r.WaitsForEndOfFrame)
                r.Step(time);
        }

        routines.EndWalk();
    }

    public void Clear() => routines.Clear();

    bool Ready(Routine r)
    {
        try
        {
            return r.IsReady(time);
        }
        catch (Exception e)
        {
            // A throwing wait condition ends its routine rather than the frame.
            Log.Exception(e);
            r.Stop();
            return false;
        }
    }
}
