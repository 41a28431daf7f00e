using System.Text.Json;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Tests.Socket;

/// <summary>A companion that lets a connection queue every turn of the test.</summary>
public sealed class RoomyCompanionBackend : CompanionBackend
{
    protected override Companion.CompanionOptions Companion => Quick with { MaxQueuedTurns = 1000 };
}

/// <summary>Energy spent by typed and spoken turns over several connections of one user at once.</summary>
public sealed class EnergyTests(RoomyCompanionBackend backend) : IClassFixture<RoomyCompanionBackend>
{
    [Fact]
    public async Task Concurrent_turns_spend_every_point_once_and_turns_at_zero_are_refused()
    {
        const int connections = 4, perConnection = 60, energy = 200;
        var u = await backend.SignUpAsync();
        await backend.Post("/test/energy", new { localId = u.LocalId, energyPoints = energy });
        var sockets = await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => RawSocket.ConnectAsync(backend.Url, u.IdToken)));
        try
        {
            var updates = await Task.WhenAll(sockets.Select(async s =>
            {
                for (int i = 0; i < perConnection; i++)
                    await s.EmitAsync("send_user_message", new { message = $"line {i}", client_mid = $"{u.UserId}.{i}", entry_point = "", thread_id = u.Thread() });
                // Each turn is answered by one energy update, charged or refused.
                var seen = new List<float>();
                while (seen.Count < perConnection && await s.NextEventAsync() is { } e)
                    if (e.Name == "energy_update") seen.Add(e.Arg.GetProperty("energy_points").GetSingle());
                return seen;
            }));
            Assert.All(updates, list => Assert.Equal(perConnection, list.Count));
            var all = updates.SelectMany(l => l).ToList();
            // Every charge left a distinct amount: no two turns were charged from the same reading.
            var charged = all.Where(v => v > 0).ToList();
            Assert.Equal(energy - 1, charged.Count);
            Assert.Equal(charged.Count, charged.Distinct().Count());
            Assert.Equal(connections * perConnection - energy + 1, all.Count(v => v == 0));

            var db = (Database)backend.Server.Services.GetService(typeof(Database))!;
            Assert.Equal(0.0, db.Read(s => Convert.ToDouble(s.Scalar("SELECT energy FROM users WHERE user_id=$u", ("$u", u.UserId)))));
            // Only the charged turns were kept and answered.
            Assert.Equal(energy, db.Read(s => s.Long("SELECT COUNT(*) FROM messages WHERE thread_id=$t AND sender_type='human'", ("$t", u.Thread()))));

            // A spoken turn at 0 is refused the same way; a touch without words still gets its face.
            var one = sockets[0];
            await one.EmitAsync("message", new { message = "are you there?", client_mid = "x", is_body_interaction = false });
            var refused = await NextNamed(one, "energy_update", "response");
            Assert.Equal("energy_update", refused.Name);
            Assert.Equal(0f, refused.Arg.GetProperty("energy_points").GetSingle());
            await one.EmitAsync("message", new { message = "", client_mid = "y", is_body_interaction = true, body_part_name = "left_hand", action = "touch" });
            Assert.Equal("expression", (await NextNamed(one, "expression", "energy_update")).Name);
        }
        finally { foreach (var s in sockets) await s.DisposeAsync(); }
    }

    static async Task<(string Name, JsonElement Arg)> NextNamed(RawSocket s, params string[] names)
    {
        while (await s.NextEventAsync() is { } e)
            if (names.Contains(e.Name)) return e;
        throw new Xunit.Sdk.XunitException("the connection closed");
    }
}
