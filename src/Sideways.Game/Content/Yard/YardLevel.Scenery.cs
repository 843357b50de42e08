/*
 * Builds the Yard's fixed scenery in groups: lamps, tyre stacks, buildings and trees. Each group
 * gathers its shapes and their colours in a MeshBuilder, which goes to Static with one material
 * once it is complete. Placement hangs on the wall constants shared with the rest of the partial
 * class, so most pieces move with the walls; the trees and the long rows of lamps along x use
 * fixed ranges instead. Only the trees draw on the engine's random source.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Yard;

public static partial class YardLevel
{
    private static readonly Color PoleGrey = new(0.42f, 0.44f, 0.47f);
    private static readonly Color TyreBlack = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Trunk = new(0.4f, 0.28f, 0.18f);
    private static readonly Color Leaves = new(0.22f, 0.42f, 0.2f);
    private static readonly Color LeavesLight = new(0.3f, 0.5f, 0.24f);
    private static readonly Color ShedWall = new(0.62f, 0.66f, 0.7f);
    private static readonly Color ShedRoof = new(0.32f, 0.35f, 0.4f);
    private static readonly Color Container = new(0.16f, 0.38f, 0.6f);
    private static readonly Color ContainerRed = new(0.66f, 0.2f, 0.14f);

    /// <summary>Lamp posts along the walls, tyre stacks in the corners, a shed and containers, a ring of trees outside.</summary>
    private static void Scenery(GameEngine engine)
    {
        var poles = new MeshBuilder();
        // Kept apart from the poles because the lit faces need an unlit, emissive material.
        var heads = new MeshBuilder();
        void Lamp(Vector3 at, float yawTowardsPad)
        {
            poles.CylinderY(at, 0.16f, 0.11f, 9f, 8, PoleGrey);
            // Rotation comes before translation, so the arm turns about its own post; swapped, it
            // would swing round the world origin. The arm is modelled along +Z: yaw 0 keeps it
            // there, PI turns it to -Z and PI/2 to +X.
            var arm = Matrix4x4.CreateRotationY(yawTowardsPad) * Matrix4x4.CreateTranslation(at);
            poles.Box(new Vector3(0, 8.9f, 0.9f), new Vector3(0.12f, 0.12f, 1.9f), PoleGrey, arm);
            poles.Box(new Vector3(0, 8.8f, 1.8f), new Vector3(0.5f, 0.16f, 0.8f), PoleGrey, arm);
            // The glowing slab spans heights 8.68 to 8.72, directly under the housing, whose
            // underside is at 8.72.
            heads.Box(new Vector3(0, 8.7f, 1.8f), new Vector3(0.42f, 0.04f, 0.7f), Color.White, arm);
        }

        // Six lamps a side, at x = -50 to 100; the far side is shifted by half a step, so the two
        // rows alternate.
        for (var x = -50f; x <= 100f; x += 30f)
        {
            Lamp(new Vector3(x, 0, -WallHalfZ - 1.2f), 0f);
            Lamp(new Vector3(x + 15f, 0, WallHalfZ + 1.2f), MathF.PI);
        }

        Lamp(new Vector3(WallMinX - 1.2f, 0, -15f), MathF.PI / 2f);
        Lamp(new Vector3(WallMinX - 1.2f, 0, 20f), MathF.PI / 2f);
        Static(engine, "Lamp Posts", poles, new Material("Yard poles", Color.White) { Gloss = 0.4f }, shadows: true);
        Static(engine, "Lamp Heads", heads, new Material("Yard lamp heads", new Color(1f, 0.95f, 0.8f)) { Unlit = true, Emission = new Color(1f, 0.95f, 0.8f) });

        // Tyre stacks just outside the wall corners, and along the wall by the sand.
        var tyres = new MeshBuilder();
        void Stack(Vector3 at, int high)
        {
            for (var k = 0; k < high; k++)
            {
                // Tyres are 0.26 high on a 0.28 pitch, which leaves a thin gap that shows them as
                // separate.
                tyres.CylinderY(at + new Vector3(0, k * 0.28f, 0), 0.42f, 0.42f, 0.26f, 10, TyreBlack);
                // The dark disc suggests the hole; it starts 0.001 above the tyre's top so the two
                // faces don't coincide, and ends below the next tyre.
                tyres.CylinderY(at + new Vector3(0, (k * 0.28f) + 0.261f, 0), 0.2f, 0.2f, 0.005f, 10, new Color(0.04f, 0.04f, 0.04f));
            }
        }

        foreach (var c in new[] { new Vector3(WallMinX - 1.6f, 0, -WallHalfZ - 1.6f), new Vector3(WallMaxX + 1.6f, 0, -WallHalfZ - 1.6f), new Vector3(WallMaxX + 1.6f, 0, WallHalfZ + 1.6f), new Vector3(WallMinX - 1.6f, 0, WallHalfZ + 1.6f) })
        {
            Stack(c, 4);
            // Sign(-c.X) steps from the corner towards x = 0, and the next line does the same in
            // z. The step of 0.9 just clears the tyre diameter of 0.84.
            Stack(c + new Vector3(0.9f * MathF.Sign(-c.X), 0, 0), 3);
            Stack(c + new Vector3(0, 0, 0.9f * MathF.Sign(-c.Z)), 3);
        }

        for (var z = -40f; z <= 40f; z += 8f)
        {
            // Heights vary from 2 to 4 without random draws: z = -40 gives 2 + 40 % 3 = 3, z = -32
            // gives 4 and z = -24 gives 2.
            Stack(new Vector3(WallMaxX + 1.2f, 0, z), 2 + ((int)MathF.Abs(z) % 3));
        }

        Static(engine, "Tyre Stacks", tyres, new Material("Yard tyres", Color.White) { Gloss = 0.15f }, shadows: true);

        // A workshop with a roller door and two shipping containers behind the west wall.
        var sheds = new MeshBuilder();
        var shed = new Vector3(WallMinX - 12f, 0, -28f);
        sheds.Box(shed + new Vector3(0, 2.5f, 0), new Vector3(14f, 5f, 18f), ShedWall);
        var roof = Matrix4x4.CreateTranslation(shed + new Vector3(0, 5.6f, 0));
        // The roof is 1.2 high and centred at 5.6, so its underside rests on the walls' top at 5;
        // it overhangs them by 0.3 a side.
        sheds.BevelBox(Vector3.Zero, new Vector3(14.6f, 1.2f, 18.6f), 0.55f, ShedRoof, roof);
        for (var k = 0; k < 3; k++)
        {
            // The wall face is at 7 from the shed's centre; doors and then slats sit slightly
            // further out so each layer shows over the last.
            sheds.Box(shed + new Vector3(7.02f, 1.9f, -5f + (k * 5f)), new Vector3(0.05f, 3.6f, 3.8f), new Color(0.5f, 0.53f, 0.56f));
            for (var s = 0; s < 9; s++)
            {
                sheds.Box(shed + new Vector3(7.05f, 0.3f + (s * 0.4f), -5f + (k * 5f)), new Vector3(0.03f, 0.04f, 3.7f), new Color(0.38f, 0.4f, 0.43f));
            }
        }

        // The second container's base is at 2.6, exactly one container height, so it rests on the
        // first, shifted by 1 in z.
        foreach (var (at, colour) in new[] { (new Vector3(WallMinX - 8f, 0, 14f), Container), (new Vector3(WallMinX - 8f, 2.6f, 15f), ContainerRed), (new Vector3(WallMinX - 8f, 0, 24f), ContainerRed) })
        {
            sheds.Box(at + new Vector3(0, 1.3f, 0), new Vector3(2.5f, 2.6f, 6.1f), colour);
            for (var r = 0; r < 12; r++)
            {
                // Ribs run from -2.75 to 2.75 along both long sides and stand 0.03 proud of the
                // wall at 1.25.
                sheds.Box(at + new Vector3(1.26f, 1.3f, -2.75f + (r * 0.5f)), new Vector3(0.04f, 2.4f, 0.12f), colour * 0.8f);
                sheds.Box(at + new Vector3(-1.26f, 1.3f, -2.75f + (r * 0.5f)), new Vector3(0.04f, 2.4f, 0.12f), colour * 0.8f);
            }
        }

        Static(engine, "Buildings", sheds, new Material("Yard buildings", Color.White) { Gloss = 0.25f }, shadows: true);

        // Trees: a loose ring outside the walls, placed by the seeded random source.
        var trees = new MeshBuilder();
        var rnd = engine.Random;
        for (var i = 0; i < 70; i++)
        {
            // Each tree takes three draws in a fixed order: angle, distance, height. Adding,
            // removing or reordering a draw changes the trees after it and whatever later reads
            // the same source.
            var a = rnd.Range(0f, MathF.Tau);
            var across = rnd.Range(0f, 1f);
            // One value of across widens both radii, keeping trees between two ellipses centred on
            // x = 22. With a = 0 and across = 0.5, x is 22 + 135 = 157 and z is 0.
            var p = new Vector3(22f + (MathF.Cos(a) * (100f + (across * 70f))), 0, MathF.Sin(a) * (70f + (across * 55f)));
            var h = rnd.Range(5f, 9f);
            trees.CylinderY(p, 0.25f, 0.18f, h * 0.35f, 6, Trunk);
            // Parts overlap so no gap shows: at h = 8 the trunk ends at 2.8, this cone spans 2.4
            // to 6.4 and the upper one 4.4 to 8.
            trees.CylinderY(p + new Vector3(0, h * 0.3f, 0), h * 0.32f, 0f, h * 0.5f, 7, i % 3 == 0 ? LeavesLight : Leaves);
            trees.CylinderY(p + new Vector3(0, h * 0.55f, 0), h * 0.24f, 0f, h * 0.45f, 7, i % 3 == 0 ? LeavesLight : Leaves);
        }

        Static(engine, "Trees", trees, new Material("Yard trees", Color.White) { Gloss = 0.05f }, shadows: true);
    }
}
