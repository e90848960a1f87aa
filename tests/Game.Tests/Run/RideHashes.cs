using System.Buffers.Binary;
using System.Security.Cryptography;
using Xunit.Abstractions;

namespace Velna.Game.Tests.Run;

/// <summary>
/// The end state of the autopilot's ride of each level (seed 1, 60 frames a second), pinned by a
/// hash: the bike's position, rotation, velocity and turn, the run's time and distance, the
/// checkpoints passed and the outcome, bit for bit. Any change that changes a ride (the bike's
/// tuning, the physics, a level file, the run's code) changes a hash, so that it is seen and
/// decided on, as the physics library pins its own deterministic scene. A change you mean: raise
/// <see cref="SimulationVersion.Revision"/> if it was a change of code (stored ghosts then know
/// they rode another world), run the tests with VELNA_PRINT_HASHES=1 and paste the printed table
/// into <see cref="Pinned"/>.
/// </summary>
internal static class RideHashes
{
    private static readonly Dictionary<string, string> Pinned = new()
    {
        ["1"] = "C33F082A9002D652",
        ["2"] = "2DBAD18118C757CF",
        ["3"] = "211A6596E9016D28",
        ["4"] = "825F6A3EFAA0601C",
        ["5"] = "927123E5EEE9FA53",
        ["6"] = "1E068A0B4C7802DB",
        ["7"] = "5E0B69A1E9DD06C5",
        ["8"] = "B803551687327F21",
        ["9"] = "FDC6BF50630F7C69",
        ["10"] = "0536DF499B2E348F",
        ["11"] = "4FAB2B616A1B4B7D",
        ["12"] = "F759DD69FA3CCFEE",
        ["13"] = "B56E8A5E1466D66B",
        ["14"] = "1880B882D4384540",
        ["15"] = "22FF949E416C8433",
        ["16"] = "50F9737646762E3B",
        ["17"] = "9A16B78C2F1412F5",
        ["18"] = "EBE009DB7BBAD1CF",
        ["19"] = "3FAC0A847F67F5CF",
        ["20"] = "28B720AF9BF9B6D7",
        ["21"] = "C3F55F3C6127C739",
        ["22"] = "AD584B6477A7E70F",
        ["23"] = "94B36225D4308373",
        ["24"] = "5BD3B8537547E2A4",
    };

    /// <summary>The hash of the state <paramref name="r"/>'s ride is in now.</summary>
    public static string Of(VelnaRider r)
    {
        var body = r.SceneObject.GetComponent<Rigidbody>()!;
        var p = r.Transform.Position;
        var q = r.Transform.Rotation;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        float[] values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z, r.zaman, r.metre, r.gecilenpointSayisi, r.kazandi ? 1 : 0];
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return Convert.ToHexString(SHA256.HashData(bytes))[..16];
    }

    /// <summary>Fails naming every level whose ride ended elsewhere than pinned, with the table to paste when the change is meant.</summary>
    public static void Check(Dictionary<string, string> hashes, ITestOutputHelper output)
    {
        var table = string.Join(Environment.NewLine, hashes.OrderBy(h => int.Parse(h.Key)).Select(h => $"        [\"{h.Key}\"] = \"{h.Value}\","));
        if (Environment.GetEnvironmentVariable("VELNA_PRINT_HASHES") == "1")
        {
            output.WriteLine("Ride end hashes:" + Environment.NewLine + table);
            Console.WriteLine("Ride end hashes:" + Environment.NewLine + table);
        }
        var changed = hashes.Where(h => Pinned.GetValueOrDefault(h.Key) != h.Value).Select(h => h.Key).ToList();
        Assert.True(changed.Count == 0,
            $"The autopilot's ride of level(s) {string.Join(", ", changed)} ended in another state than pinned in tests/Game.Tests/Run/RideHashes.cs: "
            + "the simulation changed. If that is meant, raise SimulationVersion.Revision for a change of code, run the tests with VELNA_PRINT_HASHES=1 "
            + "and paste the printed table into Pinned:" + Environment.NewLine + table);
    }
}
