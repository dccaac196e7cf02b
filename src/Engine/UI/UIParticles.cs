/*
 * Emits, ages and draws short-lived particles for one widget, all from a pool array whose first
 * _count slots are live. Play and Update feed Emit, which fills slots at the end; Update then
 * moves the live ones and removes the expired, and OnDraw turns age into size and colour. Stop
 * ends only the rate emission, while Pause freezes Update and leaves drawing on.
 */
using System.Numerics;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.UI;

/// <summary>
/// Simple particles in UI space: bursts and a rate, lifetime, speed and spread, gravity, size and colour over life,
/// drawn with a sprite. <see cref="Stop"/> lets live particles finish; the random source is seedable.
/// </summary>
public sealed class UIParticles : UIWidget
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    /// <summary>
    /// Slots from 0 to _count - 1 are live, in no fixed order because removal swaps; anything
    /// beyond is stale. The array grows in Emit and doesn't shrink.
    /// </summary>
    private Particle[] _particles = new Particle[64];
    private int _count;
    /// <summary>
    /// Fraction of a particle owed from earlier frames, below 1 after each emission. Stop keeps it;
    /// Clear drops it.
    /// </summary>
    private float _emitCarry;
    /// <summary>
    /// The fixed default seed gives every new instance the same sequence until Seed is called.
    /// </summary>
    private Random _random = new(1);

    public bool Playing { get; private set; }
    public bool Paused { get; private set; }
    public bool PlayOnEnable { get; set; }

    public int MaxParticles { get; set; } = 200;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst { get; set; } = 20;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }

    public float Lifetime { get; set; } = 1f;

    /// <summary>Reference units per second.</summary>
    public float Speed { get; set; } = 300f;

    /// <summary>Direction in degrees (0 = up, clockwise) and the spread around it.</summary>
    public float Direction { get; set; }
    public float Spread { get; set; } = 360f;

    /// <summary>Reference units per second squared, downwards when positive.</summary>
    public float Gravity { get; set; }

    public float StartSize { get; set; } = 16f;
    public float EndSize { get; set; } = 4f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    public string? SpriteName { get; set; }

    public int AliveCount => _count;

    public void Seed(int seed) => _random = new Random(seed);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    /// <summary>
    /// Calling this again adds another burst to the particles still alive, as nothing is cleared
    /// first.
    /// </summary>
    public void Play()
    {
        Playing = true;
        Paused = false;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => Playing = false;

    public void Pause() => Paused = true;

    public void Resume() => Paused = false;

    public void Clear()
    {
        _count = 0;
        _emitCarry = 0;
    }

    public void Emit(int n)
    {
        for (var i = 0; i < n && _count < MaxParticles; i++)
        {
            // Doubles up to the cap, so the default 200 gives 64, 128, 200. The loop has checked
            // that _count is below MaxParticles, so the new size leaves room.
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
            // The random part lies within half of Spread on either side: Direction 0 and Spread 90
            // give -45 to 45 degrees. Angle, speed and life draw from _random in that order, so
            // reordering them changes seeded results.
            var angle = (Direction + ((float)_random.NextDouble() - 0.5f) * Spread) * MathF.PI / 180f;
            var speed = Speed * (0.5f + (float)_random.NextDouble() * 0.5f);
            _particles[_count++] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * speed,
                Life = MathF.Max(0.01f, Lifetime * (0.75f + (float)_random.NextDouble() * 0.25f)),
            };
        }
    }

    protected override void Update()
    {
        if (Paused) return;
        var dt = Time.DeltaTime;
        if (Playing && Rate > 0)
        {
            // At Rate 50 and 60 frames a second each frame adds 0.83: the first emits none, the
            // second reaches 1.67, emits one and carries 0.67.
            _emitCarry += Rate * dt;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap and i stays put, so that particle, not yet
                // visited in this pass, is aged next and exactly once.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    protected override void OnDraw(UiDrawContext ctx)
    {
        if (_count == 0) return;
        var rt = RectTransform;
        var origin = rt.WorldPoint(rt.Rect.Center);
        var sprite = SpriteRegistry.Get(SpriteName);
        var s = ctx.Scale;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            // Stays below 1 because Update removes a particle once Age reaches Life, and Emit's
            // 0.01 minimum for Life rules out dividing by zero.
            var t = p.Age / p.Life;
            var size = (StartSize + (EndSize - StartSize) * t) * s;
            var color = ctx.Tint(Color.Lerp(StartColor, EndColor, t) * Color);
            var c = ctx.ToRenderer(new Vector2(origin.X + p.Position.X * s, origin.Y + p.Position.Y * s));
            var dest = new Rect(c.X - size / 2, c.Y - size / 2, size, size);
            if (sprite is not null) ctx.Renderer.DrawTexture(sprite.Texture, sprite.Source, dest, Vector2.Zero, 0, color);
            else ctx.Renderer.DrawCircle(c, size / 2, color);
        }
    }
}
