using System.Collections;

namespace Concentra.Platform;

/// <summary>Yield this from a routine to resume once that many seconds of game time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running routine; stop it early with <see cref="Stop"/>. It also ends when its owner is destroyed.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Wait-and-resume routines: a routine runs until it yields null (next frame) or a <see cref="WaitForSeconds"/>.</summary>
public sealed class RoutineRunner(Engine engine)
{
    private readonly List<RoutineHandle> running = [];

    public int Count => running.Count;

    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        var h = new RoutineHandle(owner, body);
        // Like a call: the body runs at once up to its first wait.
        Advance(h);
        if (h.IsRunning)
        {
            running.Add(h);
        }

        return h;
    }

    internal void Step()
    {
        var now = engine.Time.time;
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var h = running[i];
            if (!h.IsRunning || !h.Owner.IsAlive)
            {
                h.IsRunning = false;
                continue;
            }

            if (h.ResumeAt > now + 1e-9)
            {
                continue;
            }

            Advance(h);
        }

        running.RemoveAll(static h => !h.IsRunning);
    }

    private void Advance(RoutineHandle h)
    {
        if (!h.Body.MoveNext())
        {
            h.IsRunning = false;
            return;
        }

        h.ResumeAt = h.Body.Current is WaitForSeconds w ? engine.Time.time + w.Seconds : 0;
    }
}
