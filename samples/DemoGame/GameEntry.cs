/*
 * Loads the level, star and bonus data in OnStart, reports progress through the MainEntry
 * callbacks, then passes the data to a new PlayField. OnStart is asynchronous: between steps it
 * awaits NextFrame, whose task OnUpdate completes, so preloading advances only while updates run.
 * A bundle that GameBundles.Open does not find leaves its data at a default instead of stopping
 * the sequence. Level must be set before PlayField.Begin, which reads its speed.
 */
using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using CorvelMain;
using Newtonsoft.Json.Linq;

namespace DemoGame;

/// <summary>The game's entry object: preloads the game's bundles with progress for the check-version screen, then starts play.</summary>
public sealed class GameEntry : Behaviour
{
    /// <summary>The content version this entry object was built with.</summary>
    public string ContentVersion = "";

    /// <summary>
    /// Null while nothing waits; NextFrame creates it and the following OnUpdate takes and
    /// completes it.
    /// </summary>
    private TaskCompletionSource? _nextFrame;

    /// <summary>The level read from the level bundle; empty until preloading is done.</summary>
    internal LevelData Level { get; private set; } = new("", [], 0);

    protected override async void OnStart()
    {
        var entry = MainEntry.Instance ?? throw new InvalidOperationException("The game runs inside the launcher scene.");
        entry.ActionPreloadBegin?.Invoke();

        using (var level = GameBundles.Open(GameBundles.Level))
        {
            // With no bundle or no text, "{}" parses to an empty title, no colours and a speed of
            // 200.
            Level = LevelData.Parse(level?.LoadTemplateText("level.json") ?? "{}");
        }

        entry.ActionPreloadUpdate?.Invoke(0.25f);
        await NextFrame();

        byte[] stars;
        using (var art = GameBundles.Open(GameBundles.Art))
        {
            stars = art?.LoadAsset("starfield.bytes") ?? [];
        }

        entry.ActionPreloadUpdate?.Invoke(0.5f);
        await NextFrame();

        if (GameBundles.NeedsDownload(GameBundles.Bonus))
        {
            await DownloadAsync(entry, GameBundles.Bonus, 0.5f, 0.9f);
        }

        string bonus;
        using (var bundle = GameBundles.Open(GameBundles.Bonus))
        {
            bonus = bundle?.LoadTemplateText("bonus.json") is { } json ? JObject.Parse(json).Value<string>("title") ?? "" : "";
        }

        entry.ActionPreloadUpdate?.Invoke(1f);
        entry.ActionPreloadComplete?.Invoke();
        entry.FormCheckVersionOnComplete?.Invoke();
        Log.Info($"DemoGame {ContentVersion} ready: level \"{Level.Title}\", {stars.Length} star bytes, bonus \"{bonus}\"");

        var field = SceneObject.AddComponent<PlayField>();
        field.Begin(this, stars, bonus);
    }

    protected override void OnUpdate()
    {
        // The field is cleared before SetResult because the waiting code may resume inside that
        // call; its next NextFrame must then create a new task, not get the completed one back.
        var waiting = _nextFrame;
        _nextFrame = null;
        waiting?.SetResult();
    }

    private Task NextFrame() => (_nextFrame ??= new TaskCompletionSource()).Task;

    /// <summary>
    /// Maps the download's fraction onto the from-to part of the progress range: with 0.5 and 0.9,
    /// a fraction of 0.5 reports 0.7. The last callback ends the wait.
    /// </summary>
    private static Task DownloadAsync(MainEntry entry, string name, float from, float to)
    {
        var done = new TaskCompletionSource();
        var download = MainEntry.Download ?? throw new InvalidOperationException("The launcher has no download manager yet.");
        download.BeginDownloadSingle(
            name,
            (_, _, fraction) => entry.ActionPreloadUpdate?.Invoke(from + ((to - from) * Math.Clamp(fraction, 0f, 1f))),
            _ => done.TrySetResult());
        return done.Task;
    }
}
