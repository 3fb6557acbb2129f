/// <summary>The frenzy intro bursts shown in front of the camera when a frenzy run starts.</summary>
public static class IntroEffects
{
    /// <summary>A burst of confetti-like sparks in the kind's colours: green smash, sky-blue flight, golden dash.</summary>
    public static SceneObject Burst(string name, Color main, Color accent)
    {
        var root = new SceneObject(name);
        foreach (var (colour, count, speed) in new[] { (main, 60, 5f), (accent, 30, 3f) })
        {
            var holder = new SceneObject(name + " sparks");
            holder.Transform.SetParent(root.Transform, worldPositionStays: false);
            var sparks = holder.AddComponent<ParticleSystem>();
            sparks.Loop = false;
            sparks.Duration = 0.6f;
            sparks.EmissionRate = 0f;
            sparks.Bursts.Add((0f, count));
            sparks.MaxParticles = count;
            sparks.Shape = EmitShape.Sphere;
            sparks.ShapeRadius = 0.3f;
            sparks.SpeedMin = speed * 0.6f;
            sparks.SpeedMax = speed;
            sparks.LifetimeMin = 0.5f;
            sparks.LifetimeMax = 0.9f;
            sparks.StartSizeMin = 0.12f;
            sparks.StartSizeMax = 0.28f;
            sparks.EndSizeScale = 0.3f;
            sparks.StartColor = colour;
            sparks.EndColor = colour.WithAlpha(0f);
            sparks.Drag = 2f;
            sparks.Additive = true;
        }
        root.AddComponent<PlayOnEnable>();
        return root;
    }
}
