using System.Numerics;
using Motorman.Content.Trains;
using Motorman.Engine;

namespace Motorman.Content.Tests.Trains;

/// <summary>
/// The detailed cab lists its triangles nearest the driver's eye first, so that from the seat the desk and its
/// fittings are drawn before the walls, floor and ceiling they hide (what they hide is then never shaded).
/// </summary>
public class CabDrawOrderTests
{
    static CabDrawOrderTests()
    {
        TrainFixtures.RegisterEngines();
    }

    public static TheoryData<string> Trains => TrainFixtures.PassengerEngines();

    [Theory]
    [MemberData(nameof(Trains))]
    public void The_detailed_cab_is_drawn_from_the_driver_outwards(string path)
    {
        using var host = new HeadlessHost();
        var train = Templates.Load(path)!;
        var cab = train.transform.FindDeep("TrainCabin_Highpoly")!.Find("Cab")!;
        var eye = cab.InverseTransformPoint(train.transform.FindDeep("campos0")!.Find(Motorman.Run.SceneNames.DriverEye)!.position);
        var mesh = cab.GetComponent<MeshFilter>()!.mesh!;
        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.True(t.Length >= 300, $"{path}: only {t.Length / 3} triangles in the cab");
        float last = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            float d = Vector3.Distance((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f, eye);
            Assert.True(d >= last - 1e-4f, $"{path}: triangle {i / 3} is {d:0.00} m from the eye, after one at {last:0.00} m");
            last = d;
        }
    }
}
