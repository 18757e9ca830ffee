// Stand-in for the engine particle system while it is being built on its own branch, by the
// names that branch uses. This file is deleted when the engine's particles are merged.
namespace Velmora.Engine;

public sealed class ParticleSystem : Component
{
    public bool IsPlaying { get; private set; } = true;
    public int ParticleCount { get; private set; }
    public void Play() => IsPlaying = true;
    public void Stop(bool clear = false) { IsPlaying = false; if (clear) ParticleCount = 0; }
    public void Emit(int n) => ParticleCount += n;
}
