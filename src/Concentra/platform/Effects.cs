using System.Numerics;

namespace Concentra.Platform;

/// <summary>How a line renderer's segments look when a flat stroke will not do (a glow, a gradient).</summary>
public interface ILineLook
{
    /// <summary>Draws one segment between canvas points; <paramref name="width"/> is the renderer's width in canvas pixels, maybe 0.</summary>
    void DrawSegment(DrawContext ctx, LineRenderer line, Vector2 a, Vector2 b, float width);
}

/// <summary>A line through world points (only the first two are drawn as one segment per pair).</summary>
public sealed class LineRenderer : Component, IDrawable
{
    private Vector3[] points = new Vector3[2];

    /// <summary>Draws the segments instead of the flat stroke when set.</summary>
    public ILineLook? look;

    public float startWidth;

    public float endWidth;

    public Color startColor = Color.White;

    public Color endColor = Color.White;

    public int positionCount
    {
        get => points.Length;
        set
        {
            if (value != points.Length)
            {
                Array.Resize(ref points, Math.Max(0, value));
            }
        }
    }

    protected internal override bool WantsUpdate => false;

    public void SetPosition(int index, Vector3 p) => points[index] = p;

    public Vector3 GetPosition(int index) => points[index];

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        var w = (startWidth + endWidth) * 0.5f * ctx.PixelsPerUnit;
        if (look != null)
        {
            for (var i = 0; i + 1 < points.Length; i++)
            {
                look.DrawSegment(ctx, this, ctx.ToCanvas(points[i]), ctx.ToCanvas(points[i + 1]), MathF.Max(w, 0f));
            }

            return;
        }

        if (w <= 0f)
        {
            return;
        }

        for (var i = 0; i + 1 < points.Length; i++)
        {
            ctx.Graphics.DrawLine(ctx.ToCanvas(points[i]), ctx.ToCanvas(points[i + 1]), w, startColor, endColor);
        }
    }
}

/// <summary>
/// A burst of small discs flying out from the object's position and fading. The look (count, speed,
/// size, lifetime) is the template's; <see cref="startColor"/> and <see cref="simulationSpeed"/> are set per burst.
/// </summary>
public sealed class ParticleSystem : Component, IDrawable
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    private Particle[] particles = [];
    private int alive;
    private RandomSource? rng;

    public Color startColor = Color.White;

    public float simulationSpeed = 1f;

    public int burstCount = 24;

    public float speed = 2.5f;

    public float size = 0.12f;

    public float lifetime = 1.2f;

    public float gravity = -1.5f;

    public bool playOnAwake = true;

    public int AliveCount => alive;

    protected internal override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public void Play()
    {
        // Its own generator: the look of a burst must never consume the game's seeded draws.
        rng ??= new RandomSource(unchecked((int)Engine.Time.frameCount * 7919) ^ 0x5EED);
        if (particles.Length < burstCount)
        {
            particles = new Particle[burstCount];
        }

        alive = burstCount;
        for (var i = 0; i < burstCount; i++)
        {
            var angle = rng.Value() * MathF.Tau;
            var v = speed * (0.4f + (0.6f * rng.Value()));
            particles[i] = new Particle
            {
                Velocity = new Vector2(MathF.Cos(angle) * v, MathF.Sin(angle) * v),
                Life = lifetime * (0.6f + (0.4f * rng.Value())),
                Size = size * (0.6f + (0.8f * rng.Value())),
            };
        }
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime * simulationSpeed;
        for (var i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            p.Velocity.Y += gravity * dt;
            p.Velocity *= 1f - MathF.Min(1f, 1.5f * dt);
            p.Position += p.Velocity * dt;
        }
    }

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        var origin = new Vector2(world.M41, world.M42);
        for (var i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            if (p.Age >= p.Life)
            {
                continue;
            }

            var k = 1f - (p.Age / p.Life);
            var c = ctx.ToCanvas(new Vector3(origin + p.Position, 0));
            var r = p.Size * (0.5f + (0.5f * k)) * ctx.PixelsPerUnit;
            var q = new Quad(c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r), c + new Vector2(-r, r));
            ctx.Graphics.DrawRing(q, 0f, startColor.WithAlpha(startColor.a * k), 1f);
        }
    }
}

/// <summary>
/// An object's default animation: a scale curve (and optionally an alpha curve for an image) over time,
/// played from its start by <see cref="Play"/>. It drives <see cref="target"/>, or its own object.
/// </summary>
public sealed class Animation : Component
{
    private float elapsed = -1f;

    /// <summary>Key times in seconds, ascending, and the uniform scale at each.</summary>
    public float[] keyTimes = [0f];

    public float[] keyScales = [1f];

    /// <summary>When set, the alpha of the target's image at each key.</summary>
    public float[]? keyAlphas;

    public GameObject? target;

    public bool isPlaying => elapsed >= 0f;

    public void Play() => elapsed = 0f;

    protected internal override void Update()
    {
        if (elapsed < 0f)
        {
            return;
        }

        elapsed += Time.deltaTime;
        var last = keyTimes.Length - 1;
        int k;
        float t;
        if (elapsed >= keyTimes[last])
        {
            (k, t) = (Math.Max(0, last - 1), 1f);
            elapsed = -1f;
        }
        else
        {
            k = 0;
            while (k < last && keyTimes[k + 1] <= elapsed)
            {
                k++;
            }

            var span = keyTimes[k + 1] - keyTimes[k];
            t = span <= 0 ? 1f : (elapsed - keyTimes[k]) / span;
            t = t * t * (3f - (2f * t));
        }

        var go = target ?? gameObject;
        var s = Key(keyScales, k, t);
        go.localScale = new Vector3(s, s, 1f);
        if (keyAlphas != null && go.GetComponent<Image>() is { } img)
        {
            img.color = img.color.WithAlpha(Key(keyAlphas, k, t));
        }
    }

    private static float Key(float[] keys, int k, float t) =>
        keys.Length == 1 ? keys[0] : keys[k] + ((keys[Math.Min(k + 1, keys.Length - 1)] - keys[k]) * t);
}

/// <summary>A sound source: plays one clip at a time on its own voice; muting keeps it playing silently.</summary>
public sealed class AudioSource : Component
{
    private static int nextVoice;
    private bool muted;

    public AudioClip? clip;

    public bool loop;

    public bool playOnAwake;

    public float volume = 1f;

    public int Voice { get; } = Interlocked.Increment(ref nextVoice);

    /// <summary>How many times this source started a clip (silent devices included).</summary>
    public int PlayCount { get; private set; }

    public bool mute
    {
        get => muted;
        set
        {
            muted = value;
            Engine.Backend.Audio.SetVolume(Voice, muted ? 0f : volume);
        }
    }

    protected internal override bool WantsUpdate => false;

    protected internal override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public void Play()
    {
        if (clip == null)
        {
            return;
        }

        PlayCount++;
        Engine.Backend.Audio.Play(Voice, clip, loop, muted ? 0f : volume);
    }

    public void Stop() => Engine.Backend.Audio.Stop(Voice);

    public bool isPlaying => Engine.Backend.Audio.IsPlaying(Voice);

    protected internal override void OnDestroy() => Engine.Backend.Audio.Stop(Voice);
}
