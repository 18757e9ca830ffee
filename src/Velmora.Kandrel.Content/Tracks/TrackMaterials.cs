/*
 * Builds the material sets that the circuit's meshes are painted with. Each instance makes its own
 * Material objects, while the three ground pictures come from one lazy tuple, made when the first
 * instance is constructed and shared from then on. A mesh's slot number is an index into the
 * matching array, so the order of entries has to agree with TrackSurfaceSlots and ScenerySlots.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>The materials a circuit is drawn with, in the slot order of its meshes.</summary>
public sealed class TrackMaterials
{
    // Made once per process: pixels that never change after they are made.
    private static readonly Lazy<(Texture2D asphalt, Texture2D grass, Texture2D grain)> Pictures =
        new(() => (GroundTextures.Asphalt(), GroundTextures.Grass(), GroundTextures.Grain()));

    public TrackMaterials()
    {
        var (asphalt, grass, grain) = Pictures.Value;
        // The order follows TrackSurfaceSlots: KerbWhite = 2 picks the third entry and Markings =
        // 4 picks Road Paint, so an entry inserted in between shifts the look of those after it.
        Surface =
        [
            new Material("Asphalt") { Color = new Color(0.26f, 0.26f, 0.28f), Smoothness = 0.15f, MainTexture = asphalt, WorldTextureScale = 1f / 6f },
            new Material("Kerb Red") { Color = new Color(0.8f, 0.1f, 0.08f), Smoothness = 0.3f, MainTexture = grain, WorldTextureScale = 1f / 2f },
            new Material("Kerb White") { Color = new Color(0.92f, 0.92f, 0.9f), Smoothness = 0.3f, MainTexture = grain, WorldTextureScale = 1f / 2f },
            new Material("Verge") { Color = new Color(0.34f, 0.52f, 0.22f), Smoothness = 0.05f, MainTexture = grass, WorldTextureScale = 1f / 8f },
            new Material("Road Paint") { Color = new Color(0.95f, 0.95f, 0.92f), Smoothness = 0.2f, MainTexture = grain, WorldTextureScale = 1f / 2f },
        ];
        Ground = new Material("Grass") { Color = new Color(0.3f, 0.5f, 0.2f), Smoothness = 0.02f, MainTexture = grass, WorldTextureScale = 1f / 10f };
    }

    public Material[] Surface { get; }

    public Material[] Walls { get; } =
    [
        new Material("Concrete") { Color = new Color(0.62f, 0.62f, 0.6f), Smoothness = 0.1f },
        new Material("Wall Stripe") { Color = new Color(0.85f, 0.12f, 0.1f), Smoothness = 0.2f },
    ];

    public Material Ground { get; }

    /// <summary>
    /// The same rule with ScenerySlots, where the names differ: Trunk = 0 is Bark and Foliage = 1
    /// is Leaves.
    /// </summary>
    public Material[] Scenery { get; } =
    [
        new Material("Bark") { Color = new Color(0.35f, 0.23f, 0.12f), Smoothness = 0.05f },
        new Material("Leaves") { Color = new Color(0.12f, 0.38f, 0.14f), Smoothness = 0.05f },
        new Material("Stand Concrete") { Color = new Color(0.7f, 0.7f, 0.68f), Smoothness = 0.1f },
        new Material("Seats") { Color = new Color(0.1f, 0.3f, 0.75f), Smoothness = 0.4f },
        new Material("Banner") { Color = new Color(0.85f, 0.15f, 0.1f), Smoothness = 0.3f },
    ];
}
