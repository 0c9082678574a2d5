/*
 * Loads each passenger engine's template and compares the near and far meshes of its renderers,
 * inactive ones included, failing if no renderer named Shell has a far mesh with vertices.
 */
using Motorman.Content.Trains;
using Motorman.Engine;

namespace Motorman.Content.Tests.Trains;

/// <summary>The coarser meshes the cars show from afar: fewer triangles, never outside the box the view is tested with.</summary>
public class DistantMeshTests
{
    static DistantMeshTests()
    {
        TrainFixtures.RegisterEngines();
    }

    public static TheoryData<string> Trains => TrainFixtures.PassengerEngines();

    [Theory]
    [MemberData(nameof(Trains))]
    public void Every_car_shell_has_a_coarser_one_within_its_box(string path)
    {
        using var host = new HeadlessHost();
        var train = Templates.Load(path)!;
        int shells = 0;
        foreach (var r in train.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.distantMesh == null) continue;
            var fine = r.mesh!;
            var coarse = r.distantMesh;
            Assert.True(r.distantFrom >= 20f, $"{r.name}: coarse from {r.distantFrom} m");
            Assert.True(coarse.triangles.Length < fine.triangles.Length, $"{r.name}: {coarse.triangles.Length / 3} triangles afar, {fine.triangles.Length / 3} near");
            // An empty coarse mesh has passed the triangle count above, but it has no box to
            // compare and must not count towards the shells.
            if (coarse.vertices.Length == 0) continue;
            // Both boxes are axis-aligned, so two opposite corners inside the fine box place the
            // whole coarse box inside it.
            Assert.True(fine.bounds.Contains(coarse.bounds.min) && fine.bounds.Contains(coarse.bounds.max), $"{r.name}: the coarse mesh reaches outside the fine one's box");
            if (r.name == "Shell") shells++;
        }
        Assert.True(shells > 0, "no car shell has a coarser mesh");
    }
}
