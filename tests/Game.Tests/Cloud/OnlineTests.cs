/*
 * Plays maps in a FlowWorld and checks that the service side judges them as the game does, both in
 * replaying a run and in pricing a map. Run turns real rolls into a Replay, which goes as JSON,
 * with the map's text, to a GameReplayVerifier that has to work out the completion again. The last
 * test joins both ends: a client installed in the world plays against a TestService holding the
 * same kind of verifier, and the payment is read first from the service's document and then from
 * the local user.
 */
using Vornak.App;
using Vornak.Backend.Client;
using Vornak.Backend.Functions;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Tests.Flow;

namespace Vornak.Tests.Cloud;

using Map = Vornak.Maps.Map;

public class ReplayVerifierTests
{
    /// <summary>A completed run of <paramref name="map"/> in <paramref name="moves"/> rolls forward, as the play scene recorded it.</summary>
    private static Replay Run(FlowWorld f, Map map, int moves)
    {
        // The list must hold the map before Open, as nothing else here tells the scene which map
        // to play.
        f.A.runtimeMapList.maps = new[] { map };
        f.Open();
        for (int i = 0; i < moves; i++) f.Move(Vector3.Forward);
        // The condition asks for a replay with at least one event, so an empty one does not end
        // the wait, and a run that is never recorded fails here at the limit of 3000.
        Assert.True(f.host.RunUntil(() => f.Scene.replayManager.lastReplay is { replayEvents.Count: > 0 }, 3000));
        return f.Scene.replayManager.lastReplay!;
    }

    [Fact]
    public async Task ACompletedRunIsFoundCompletedAndARunThatStopsShortIsNot()
    {
        using var f = new FlowWorld();
        var map = f.Line("a", path: "official/test/a", solutionMoves: 2);
        string text = map.ToText();
        var run = Run(f, map, 2);
        var verifier = new GameReplayVerifier();
        var source = new MapSource(MapOrigin.OFFICIAL, "official/test/a", text);

        var done = await verifier.VerifyAsync(source, ReplaySerializer.ToJson(run), CancellationToken.None);
        Assert.True(done.Completed);
        Assert.Equal(2, done.Moves);
        Assert.Equal(2, done.SolutionMoves);

        // the same run's first roll alone, claimed as completed
        var forged = ReplaySerializer.ToJson(new Replay { completed = true, moves = 1, replayEvents = { run.replayEvents[0] } });
        // The map needs two rolls and this replay holds one, so the verdict has to come from
        // playing the events: a verifier that believed the completed flag would return true.
        Assert.False((await verifier.VerifyAsync(source, forged, CancellationToken.None)).Completed);
    }

    [Fact]
    public async Task ChecksOnSeveralThreadsAtOnceEachFindTheCompletion()
    {
        using var f = new FlowWorld();
        var map = f.Line("a", path: "official/test/a", solutionMoves: 2);
        var source = new MapSource(MapOrigin.OFFICIAL, "official/test/a", map.ToText());
        string run = ReplaySerializer.ToJson(Run(f, map, 2));
        var verifier = new GameReplayVerifier();
        // Eight pool tasks share one verifier, one source and one JSON string, so their checks can
        // overlap. State mixed up between them would show as a false verdict or as an exception
        // out of WhenAll.
        var verdicts = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => verifier.VerifyAsync(source, run, CancellationToken.None))));
        Assert.All(verdicts, v => Assert.True(v.Completed));
    }

    [Fact]
    public void TheServicePricesAMapAsTheEditorCostsIt()
    {
        using var f = new FlowWorld();
        var map = f.Line("priced", ground: 3);
        // values the editor offers: both channels of the breakable tile, the laser's phase, a teleport's place
        map.Add(f.A.Tile(Tiles.BREAKABLE), new Vector3(0, 0, 1), new[] { 1, 4 });
        map.Add(f.A.Tile(Tiles.LASER), new Vector3(1, 0, 1), new[] { 2 });
        map.Add(f.A.Tile(Tiles.TELEPORT), new Vector3(2, 0, 1), new[] { 3 });
        var items = MapDocument.ClientFields(map)["Items"];
        // The same items are priced twice, with costs taken from the loaded tiles and then with
        // those embedded in the service's options. Both must equal GetCost, so a cost changed in
        // only one of these places fails here.
        Assert.Equal(map.GetCost(), Vornak.Backend.Rules.MapPrice.Of(items, GameReplayVerifier.TileCosts(f.A.tiles)));
        Assert.Equal(map.GetCost(), Vornak.Backend.Rules.MapPrice.Of(items, OnlineSetup.EmbeddedOptions(Path.GetTempPath()).TileCosts));
    }

    [Theory]
    [InlineData("not a map", "{}")]
    [InlineData(null, "not a replay")]
    [InlineData(null, "{\"replayEvents\":[{\"time\":\"NaN\"}]}")]
    public async Task WhatCannotBeReadOrPlayedIsRefusedNeverTakenForACompletion(string? mapText, string replayJson)
    {
        using var f = new FlowWorld();
        var map = f.Line("a", path: "official/test/a");
        // A null mapText means the readable map, so the second and third rows can fail only
        // because of their replay.
        var source = new MapSource(MapOrigin.OFFICIAL, "official/test/a", mapText ?? map.ToText());
        await Assert.ThrowsAnyAsync<Exception>(() => new GameReplayVerifier().VerifyAsync(source, replayJson, CancellationToken.None));
    }
}

public class OnlinePlayTests
{
    [Fact]
    public void AnOfficialMapCompletedInPlayIsPaidByTheServiceAfterItReplaysTheRun()
    {
        using var f = new FlowWorld();
        var map = f.Line("a", path: "official/test/a", solutionMoves: 2);
        // The service holds the map's text under the same path the played map has, which lets it
        // replay the run on the same map.
        using var service = new TestService(new GameReplayVerifier(), new Dictionary<string, string> { ["official/test/a"] = map.ToText() });
        using var data = new TempFolder();
        Application.Of(f.world).PersistentDataPath = data.path;
        var dispatcher = MainThreadDispatcher.Of(f.world);
        var client = new VornakClient(new TestTransport(service.transport), new EngineDispatcher(dispatcher),
            CloudConnection.CredentialFile(data.path, new CloudEndpoint(null, false)));
        var backend = OnlineSetup.Install(f.world, new CloudEndpoint(null, false), f.run.services, client);
        try
        {
            Assert.True(RealTime.Until(f.host, () => backend.IsUserLoaded), "never signed in");
            Assert.IsType<CloudAccount>(f.run.services.account);
            f.A.persistentInfos.playMode = PersistentInfos.PlayMode.OFFICIAL;
            f.A.runtimeMapList.maps = new[] { map };
            f.Open();
            f.Move(Vector3.Forward);
            f.Move(Vector3.Forward);
            // the win is shown at once, then the service's own count arrives
            Assert.True(RealTime.Until(f.host, () => service.Doc("users/" + backend.UserId)!["Coins"]!.GetValue<long>() == 80), "the service never paid");
            // The service's document and the local user are awaited separately, because the first
            // can change before the client hears of it. Two moves on a map solved in two give the
            // score 3.
            Assert.True(RealTime.Until(f.host, () => backend.LocalUser!.Coins == 80));
            Assert.True(RealTime.Until(f.host, () => backend.LocalUser!.stats.GetScore(map) == 3));
        }
        finally
        {
            // The finally block runs before the using variables are disposed, so the backend is
            // gone before its data folder, the service and the world are.
            EngineObject.DestroyImmediate(backend.GameObject);
        }
    }
}
