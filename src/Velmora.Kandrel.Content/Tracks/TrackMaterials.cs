/*
 * Builds the material arrays that a circuit's meshes are drawn with. The constructor does all the
 * work in one pass: it takes the shared ground textures, picks verge and ground by style, adjusts
 * windows and lamps for night or a speed bowl, then fills the arrays. A mesh refers to a material
 * only by slot number, so the position of each entry must agree with TrackSurfaceSlots,
 * GroundSlots and ScenerySlots. The textures are shared between instances, while the materials are
 * made afresh for each one.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>The materials a circuit is drawn with, in the slot order of its meshes, coloured for its style and time of day.</summary>
public sealed class TrackMaterials
{
    // Made once per process: pixels that never change after they are made.
    private static readonly Lazy<(Texture2D asphalt, Texture2D grass, Texture2D grain, Texture2D gravel)> Pictures =
        new(() => (GroundTextures.Asphalt(), GroundTextures.Grass(), GroundTextures.Grain(), GroundTextures.Gravel()));

    public TrackMaterials(TrackStyle style = TrackStyle.Park, bool night = false)
    {
        // The first instance to get here makes all four textures; later ones receive the same
        // objects, so painting on one of them would alter every circuit that uses it.
        var (asphalt, grass, grain, gravel) = Pictures.Value;
        // Paving decides only the open ground further down. The verge has its own switch, because
        // the city and the harbour need different materials there while the remaining styles share
        // grass.
        bool paved = style is TrackStyle.City or TrackStyle.Harbour;
        var verge = style switch
        {
            TrackStyle.City => new Material("Pavement") { Color = new Color(0.5f, 0.5f, 0.48f), Smoothness = 0.1f, MainTexture = grain, WorldTextureScale = 1f / 3f },
            TrackStyle.Harbour => new Material("Dock Concrete") { Color = new Color(0.56f, 0.55f, 0.52f), Smoothness = 0.08f, MainTexture = asphalt, WorldTextureScale = 1f / 9f },
            _ => new Material("Verge") { Color = new Color(0.34f, 0.52f, 0.22f), Smoothness = 0.05f, MainTexture = grass, WorldTextureScale = 1f / 8f },
        };
        // The order is that of TrackSurfaceSlots: asphalt 0, red kerb 1, white kerb 2, verge 3,
        // markings 4, gravel 5. A new entry belongs at the end, with its constant and Count
        // changed to match. Asphalt is smoother at night, 0.35 against 0.15, so it shines more
        // under the lamps.
        Surface =
        [
            new Material("Asphalt") { Color = new Color(0.26f, 0.26f, 0.28f), Smoothness = night ? 0.35f : 0.15f, MainTexture = asphalt, WorldTextureScale = 1f / 6f },
            new Material("Kerb Red") { Color = new Color(0.8f, 0.1f, 0.08f), Smoothness = 0.3f, MainTexture = grain, WorldTextureScale = 1f / 2f },
            new Material("Kerb White") { Color = new Color(0.92f, 0.92f, 0.9f), Smoothness = 0.3f, MainTexture = grain, WorldTextureScale = 1f / 2f },
            verge,
            new Material("Road Paint") { Color = new Color(0.95f, 0.95f, 0.92f), Smoothness = 0.2f, MainTexture = grain, WorldTextureScale = 1f / 2f },
            new Material("Gravel") { Color = new Color(0.72f, 0.64f, 0.5f), Smoothness = 0.02f, MainTexture = gravel, WorldTextureScale = 1f / 3f },
        ];
        var plain = paved
            ? new Material("Yard") { Color = style == TrackStyle.City ? new Color(0.36f, 0.36f, 0.37f) : new Color(0.5f, 0.49f, 0.46f), Smoothness = 0.05f, MainTexture = asphalt, WorldTextureScale = 1f / 12f }
            : new Material("Grass") { Color = new Color(0.3f, 0.5f, 0.2f), Smoothness = 0.02f, MainTexture = grass, WorldTextureScale = 1f / 10f };
        // Ground and slot 0 of GroundLayers hold the same object, so recolouring one recolours the
        // other.
        Ground = plain;
        // Follows GroundSlots: plain 0, wheat 1, ploughed 2. The two crops are made for every
        // style, so the slot numbers hold even where no field is drawn.
        GroundLayers =
        [
            plain,
            new Material("Wheat") { Color = new Color(0.78f, 0.66f, 0.32f), Smoothness = 0.02f, MainTexture = grass, WorldTextureScale = 1f / 6f },
            new Material("Ploughed Earth") { Color = new Color(0.42f, 0.3f, 0.2f), Smoothness = 0.02f, MainTexture = gravel, WorldTextureScale = 1f / 5f },
        ];
        // Window and lamp are kept in locals because the branches below still change them before
        // they take slots 8 and 9 of the scenery array.
        var window = new Material("Window") { Color = new Color(0.2f, 0.24f, 0.3f), Smoothness = 0.8f };
        var lamp = new Material("Lamp Glass") { Color = new Color(0.9f, 0.88f, 0.8f), Smoothness = 0.6f };
        if (night)
        {
            // Lit rooms and bulbs glow through the dark; the rest of the city takes its light from the lamps.
            window.Color = new Color(0.9f, 0.75f, 0.45f);
            window.EnableKeyword("_EMISSION");
            window.SetColor("_EmissionColor", new Color(0.85f, 0.62f, 0.3f));
            lamp.EnableKeyword("_EMISSION");
            lamp.SetColor("_EmissionColor", new Color(1f, 0.85f, 0.55f));
        }
        else if (style == TrackStyle.Speedway)
        {
            // By day a speed bowl's floodlights get a dimmer, whiter glow and its windows none.
            // Night is tested first, so a speedway at night takes the warm lamp colour above
            // instead.
            lamp.EnableKeyword("_EMISSION");
            lamp.SetColor("_EmissionColor", new Color(0.5f, 0.5f, 0.45f));
        }
        // Sixteen entries in the order of ScenerySlots. Some names differ from their constants:
        // Bark is Trunk, Steel is Metal and Crane Yellow is ContainerYellow, so go by position
        // when matching them.
        Scenery =
        [
            new Material("Bark") { Color = new Color(0.35f, 0.23f, 0.12f), Smoothness = 0.05f },
            new Material("Leaves") { Color = style == TrackStyle.Country ? new Color(0.16f, 0.34f, 0.12f) : new Color(0.12f, 0.38f, 0.14f), Smoothness = 0.05f },
            new Material("Stand Concrete") { Color = new Color(0.7f, 0.7f, 0.68f), Smoothness = 0.1f },
            new Material("Seats") { Color = new Color(0.1f, 0.3f, 0.75f), Smoothness = 0.4f },
            new Material("Banner") { Color = new Color(0.85f, 0.15f, 0.1f), Smoothness = 0.3f },
            new Material("Roof") { Color = style == TrackStyle.Country ? new Color(0.55f, 0.2f, 0.14f) : new Color(0.32f, 0.34f, 0.36f), Smoothness = 0.2f },
            new Material("Plaster") { Color = night ? new Color(0.45f, 0.43f, 0.4f) : new Color(0.86f, 0.82f, 0.72f), Smoothness = 0.1f },
            new Material("Brick") { Color = night ? new Color(0.36f, 0.22f, 0.18f) : new Color(0.6f, 0.3f, 0.22f), Smoothness = 0.1f },
            window,
            lamp,
            new Material("Steel") { Color = new Color(0.22f, 0.23f, 0.25f), Smoothness = 0.5f },
            new Material("Container Red") { Color = new Color(0.66f, 0.16f, 0.12f), Smoothness = 0.3f },
            new Material("Container Blue") { Color = new Color(0.14f, 0.3f, 0.58f), Smoothness = 0.3f },
            new Material("Crane Yellow") { Color = new Color(0.9f, 0.7f, 0.1f), Smoothness = 0.3f },
            new Material("Tyres") { Color = new Color(0.06f, 0.06f, 0.07f), Smoothness = 0.15f },
            new Material("Fence Wood") { Color = new Color(0.5f, 0.38f, 0.25f), Smoothness = 0.05f },
        ];
        // A country road runs between dry-stone walls; the circuits have painted concrete.
        Walls = style == TrackStyle.Country
            ?
            [
                new Material("Dry Stone") { Color = new Color(0.55f, 0.51f, 0.44f), Smoothness = 0.05f, MainTexture = gravel, WorldTextureScale = 1f / 2f },
                new Material("Stone Coping") { Color = new Color(0.45f, 0.42f, 0.37f), Smoothness = 0.05f, MainTexture = gravel, WorldTextureScale = 1f / 2f },
            ]
            :
            [
                new Material("Concrete") { Color = new Color(0.62f, 0.62f, 0.6f), Smoothness = 0.1f },
                new Material("Wall Stripe") { Color = style == TrackStyle.Speedway ? new Color(0.1f, 0.3f, 0.75f) : new Color(0.85f, 0.12f, 0.1f), Smoothness = 0.2f },
            ];
        // Made for every style, although a track model may have no water mesh to draw with it.
        Water =
        [
            new Material("Harbour Water") { Color = new Color(0.1f, 0.22f, 0.28f), Smoothness = 0.9f },
            new Material("Quay Edge") { Color = new Color(0.45f, 0.44f, 0.42f), Smoothness = 0.1f },
        ];
    }

    public Material[] Surface { get; }

    public Material[] Walls { get; }

    /// <summary>The plain ground: grass, or a paved yard round a quay or in a city.</summary>
    public Material Ground { get; }

    /// <summary>The ground mesh's slots: plain ground, wheat and ploughed earth.</summary>
    public Material[] GroundLayers { get; }

    public Material[] Scenery { get; }

    public Material[] Water { get; }
}
