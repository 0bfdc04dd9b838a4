using System.Numerics;

namespace Vellmar.Engine;

/// <summary>
/// A small fountain of pictures: while playing, each particle rises from the object's centre with its own
/// speed and angle, falls back under gravity and starts again. The particles are child objects with an
/// <see cref="Image"/>, so they go through the ordinary draw list; they move on the engine's frame time.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private readonly List<Particle> particles = new();
    private GameObject? holder;

    public int Count { get; set; } = 18;
    public Sprite? Sprite { get; set; }
    public Color Tint { get; set; } = new(255, 215, 64, 255);
    public float Size { get; set; } = 22;
    public float Speed { get; set; } = 520;
    public float Spread { get; set; } = 0.45f;
    public float Gravity { get; set; } = 900;
    public float Lifetime { get; set; } = 1.2f;
    public bool IsPlaying { get; private set; }

    public IReadOnlyList<GameObject> ParticleObjects => particles.ConvertAll(p => p.Obj);

    private sealed class Particle(GameObject obj)
    {
        public readonly GameObject Obj = obj;
        public Vector2 Velocity;
        public float Age;
    }

    public void Play()
    {
        Build();
        IsPlaying = true;
        holder!.SetActive(true);
        for (var i = 0; i < particles.Count; i++)
        {
            // Staggered starts keep the fountain continuous rather than a single burst.
            Launch(particles[i]);
            particles[i].Age = -Lifetime * i / particles.Count;
            particles[i].Obj.SetActive(false);
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        holder?.SetActive(false);
    }

    public override void Update()
    {
        if (!IsPlaying) return;
        Step(Engine.Time.DeltaTime);
    }

    /// <summary>Moves every particle by one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!IsPlaying || !(dt > 0) || !float.IsFinite(dt)) return;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age < 0) continue;
            if (p.Age >= Lifetime) { Launch(p); p.Age = 0; }
            p.Obj.SetActive(true);
            p.Velocity.Y += Gravity * dt;
            p.Obj.Rect.AnchoredPosition += p.Velocity * dt;
        }
    }

    private void Launch(Particle p)
    {
        var random = Engine.Random;
        var angle = (float)((random.NextDouble() * 2 - 1) * Spread);
        var speed = Speed * (0.75f + 0.5f * (float)random.NextDouble());
        // Screen y grows downwards: a fountain starts with a negative vertical speed.
        p.Velocity = new Vector2(MathF.Sin(angle) * speed, -MathF.Cos(angle) * speed);
        p.Obj.Rect.AnchoredPosition = Vector2.Zero;
    }

    private void Build()
    {
        if (holder != null && !holder.IsDestroyed && particles.Count == Count) return;
        holder ??= GameObject.CreateChild("particles");
        for (var i = particles.Count; i < Count; i++)
        {
            var o = holder.CreateChild("particle" + i);
            o.Rect.SizeDelta = new Vector2(Size, Size);
            o.AddComponent(new Image { Sprite = Sprite, Color = Tint, CornerRadius = Size / 2, RaycastTarget = false });
            particles.Add(new Particle(o));
        }
    }
}
