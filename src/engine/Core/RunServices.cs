using System.Runtime.CompilerServices;
using Lustrava.Engine.Analytics.GameAnalytics;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Platform.Store;
using Lustrava.Engine.Storage;

namespace Lustrava.Engine;

/// <summary>
/// The services of one run, made in one place by a <see cref="Builder"/>: the store, the data folder,
/// the wall clock, the one source of chance, the resources folder, the store front, the GameAnalytics
/// client, the log's sinks, and whatever a layer above the engine adds (the GM client's settings).
/// The static facades (<c>Prefs</c>, <c>Application.PersistentDataPath</c>, <c>WallClock</c>,
/// <c>Resources</c>, <c>StoreFront</c>, <c>GameRandom</c>, ...) read from the current run's services;
/// one that was not provided throws with its name instead of standing in for it silently.
/// </summary>
/// <remarks>
/// The services live in the <see cref="EngineContext"/>, so its reset drops them with everything else;
/// a host installs them again with <see cref="Builder.Install"/>.
/// </remarks>
public sealed class RunServices
{
    private static readonly ContextSlot<StrongBox<RunServices>> Slot = new(static () => new(new RunServices()));

    private readonly Dictionary<Type, object> _extras = [];
    private KeyValueStore? _store;
    private string? _dataPath;
    private string? _resourcesRoot;
    private TimeProvider? _wallClock;
    private Random? _chance;

    private RunServices()
    {
    }

    /// <summary>The current run's services; without an installed set, every required one throws.</summary>
    public static RunServices Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Slot.Value.Value!;
    }

    /// <summary>The player's key-value store, behind <c>Prefs</c>.</summary>
    public KeyValueStore Store => _store ?? throw Missing("store", nameof(Builder.Store));

    /// <summary>True once a store is in place: a save at a moment when there may be none asks this first.</summary>
    public bool HasStore => _store is not null;

    /// <summary>The folder the player's data lives in, behind <c>Application.PersistentDataPath</c>.</summary>
    public string DataPath => _dataPath ?? throw Missing("data folder", nameof(Builder.DataPath));

    /// <summary>The packaged resources' folder, behind <c>Resources.Root</c>.</summary>
    public string ResourcesRoot
    {
        get => _resourcesRoot ?? throw Missing("resources folder", nameof(Builder.ResourcesRoot));
        set => _resourcesRoot = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The wall clock, behind <c>WallClock</c>; tests put a fake one in.</summary>
    public TimeProvider WallClock
    {
        get => _wallClock ?? throw Missing("wall clock", nameof(Builder.WallClock));
        set => _wallClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The game's one source of chance, behind <c>GameRandom.Shared</c>.</summary>
    public Random Chance
    {
        get => _chance ?? throw Missing("source of chance", nameof(Builder.Chance));
        set => _chance = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The platform's store front, behind <c>StoreFront.Platform</c>; null: the run has none.</summary>
    public IStoreFront? StoreFront { get; set; }

    /// <summary>The GameAnalytics client the analytics connector drives; null: the run sends no such events.</summary>
    public IGameAnalytics? GameAnalytics { get; set; }

    /// <summary>A service of a layer above the engine (the GM client's settings, say).</summary>
    public T Get<T>() where T : class =>
        _extras.TryGetValue(typeof(T), out var value) ? (T)value : throw Missing(typeof(T).Name, nameof(Builder.Add));

    /// <summary>That service, or null when the run was made without one.</summary>
    public T? Find<T>() where T : class => _extras.TryGetValue(typeof(T), out var value) ? (T)value : null;

    private static MissingServiceException Missing(string name, string method) =>
        new($"This run has no {name}: the host that makes the run's services gives it ({nameof(RunServices)}.{nameof(Builder)}.{method}).");

    /// <summary>Makes the services of one run, then installs them in the current engine context.</summary>
    public sealed class Builder
    {
        private readonly RunServices _services = new();

        public Builder Store(KeyValueStore store)
        {
            _services._store = store ?? throw new ArgumentNullException(nameof(store));
            return this;
        }

        public Builder DataPath(string folder)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(folder);
            _services._dataPath = folder;
            return this;
        }

        public Builder ResourcesRoot(string folder)
        {
            _services.ResourcesRoot = folder;
            return this;
        }

        /// <summary>The packaged assets beside the program, or the folder <c>LUSTRAVA_ASSETS</c> names (tests and tools play other templates).</summary>
        public Builder PackagedResources()
        {
            var assets = Environment.GetEnvironmentVariable("LUSTRAVA_ASSETS");
            return ResourcesRoot(!string.IsNullOrEmpty(assets) ? assets : Path.Combine(AppContext.BaseDirectory, "assets"));
        }

        public Builder WallClock(TimeProvider clock)
        {
            _services.WallClock = clock;
            return this;
        }

        public Builder Chance(Random chance)
        {
            _services.Chance = chance;
            return this;
        }

        /// <summary>Seeded chance replays a run; without a seed, the one unseeded source of the program.</summary>
        public Builder Chance(int? seed)
        {
#pragma warning disable RS0030 // The one unseeded draw of the program: every other chance comes from this source.
            return Chance(seed is { } s ? new Random(s) : new Random());
#pragma warning restore RS0030
        }

        public Builder StoreFront(IStoreFront? storeFront)
        {
            _services.StoreFront = storeFront;
            return this;
        }

        public Builder GameAnalytics(IGameAnalytics? client)
        {
            _services.GameAnalytics = client;
            return this;
        }

        /// <summary>
        /// A sink the log writes to for this run. The log is live at once, before the rest is made and
        /// installed, so whatever making the other services has to say reaches it.
        /// </summary>
        public Builder Log(ILogSink sink)
        {
            EngineLog.AddSink(sink ?? throw new ArgumentNullException(nameof(sink)));
            return this;
        }

        public Builder Add<T>(T service) where T : class
        {
            _services._extras[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
            return this;
        }

        /// <summary>The system's wall clock, unseeded chance and the packaged resources, where nothing else was given.</summary>
        public Builder Defaults()
        {
            _services._wallClock ??= TimeProvider.System;
            if (_services._chance is null) Chance(seed: null);
            if (_services._resourcesRoot is null) PackagedResources();
            return this;
        }

        /// <summary>Puts the services in place for the current engine context; the facades read them from here on.</summary>
        public RunServices Install()
        {
            Slot.Value.Value = _services;
            return _services;
        }
    }
}

/// <summary>A run's service was used that its host never provided.</summary>
public sealed class MissingServiceException(string message) : InvalidOperationException(message);
