using Corvel.Engine.Logging;
using Corvel.Engine.Scene;
using Corvel.Server;
using CorvelMain;

namespace Corvel.Player.Launch;

/// <summary>Gives the launcher its build settings, starts the demo servers when no version service is named, and loads the scene.</summary>
internal sealed class LaunchSetup : IAsyncDisposable
{
    private const string PlatformFolder = "Android";

    private readonly PlayerOptions _options;
    private readonly PlayerBuildSettings _settings;
    private readonly string _programFolder;
    private ContentServer? _server;

    private LaunchSetup(PlayerOptions options, PlayerBuildSettings settings, string programFolder)
    {
        _options = options;
        _settings = settings;
        _programFolder = programFolder;
    }

    /// <summary>The in-process content server and version service, once started.</summary>
    public ContentServer? EmbeddedServer => _server;

    /// <summary>Whether the demo servers are started: no version service is named and the launch is not standalone.</summary>
    public bool UsesEmbeddedServer => !_options.Standalone && _options.VersionServiceUrl == null && _settings.VersionService == PlayerBuildSettings.Embedded;

    /// <summary>Reads the build settings file below <paramref name="programFolder"/>.</summary>
    /// <exception cref="LaunchSetupException">The settings file is missing or wrong.</exception>
    public static LaunchSetup Load(PlayerOptions options, string programFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(programFolder);
        var settings = PlayerBuildSettings.Load(Path.Combine(programFolder, PlayerBuildSettings.RelativePath));
        return new LaunchSetup(options, settings, programFolder);
    }

    /// <summary>Publishes the settings and loads the scene; with the demo servers, once they listen (on the main loop).</summary>
    /// <remarks>Completes at once when no server is started. A failure is handed to <paramref name="onFailure"/>, never thrown.</remarks>
    public async Task BeginAsync(string scenePath, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        ArgumentNullException.ThrowIfNull(onFailure);
        var versionService = _options.VersionServiceUrl ?? _settings.VersionService;
        if (UsesEmbeddedServer)
        {
            try
            {
                _server = await StartEmbeddedServerAsync();
            }
            catch (Exception ex) when (ex is IOException or LaunchSetupException or InvalidOperationException)
            {
                onFailure("the demo servers did not start: " + ex.Message);
                return;
            }

            versionService = _server.BaseUrl;
            Log.Info($"Demo content server and version service at {_server.BaseUrl}, content version {_server.Edition}");
        }

        BuildSettings.Current = _settings.ToLauncher(versionService == PlayerBuildSettings.Embedded ? "" : versionService);
        try
        {
            SceneManager.LoadScene(scenePath);
        }
        catch (SceneFileException ex)
        {
            onFailure(ex.Message);
            return;
        }

        if (_options.Standalone && MainEntry.ParamsSettings is { } settings)
        {
            settings.Standalone = true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null)
        {
            await _server.DisposeAsync().ConfigureAwait(false);
            _server = null;
        }
    }

    private async Task<ContentServer> StartEmbeddedServerAsync()
    {
        var root = Path.Combine(_programFolder, _settings.EmbeddedContent);
        var edition = FindEdition(root);
        var server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = root, Edition = edition, RecordRequests = false });
        if (_settings.EmbeddedBytesPerSecond > 0)
        {
            server.Faults.SetAll(new FaultRule { BytesPerSecond = _settings.EmbeddedBytesPerSecond });
        }

        return server;
    }

    /// <summary>The one version folder of the demo content: the folder whose "Android" folder holds a version table.</summary>
    private static string FindEdition(string root)
    {
        if (!Directory.Exists(root))
        {
            throw new LaunchSetupException($"the demo content folder \"{root}\" does not exist (the player's build makes it)");
        }

        var editions = Directory.GetDirectories(root)
            .Where(d => File.Exists(Path.Combine(d, PlatformFolder, MainConstDefine.VersionFileName)))
            .Select(Path.GetFileName)
            .ToList();
        return editions.Count == 1
            ? editions[0]!
            : throw new LaunchSetupException($"the demo content folder \"{root}\" must hold one version, not {editions.Count}");
    }
}
