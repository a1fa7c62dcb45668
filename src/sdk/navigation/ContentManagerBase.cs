using Lustrava.Engine;
using TavrinCoroutine;
using TavrinLog;
using TavrinUtils;

namespace TavrinNavigation;

/// <summary>
/// Maps content types to views and keeps at most one of them active. Event order for one view:
/// Opening, ActiveViewChanged, Opened (when the view reports it), Closing, Closed.
/// </summary>
public abstract class ContentManagerBase : Behaviour
{
    public const string DefaultVariation = "Default";

    private readonly Dictionary<Type, string> _typeTable = [];
    private readonly Action _onViewOpened;
    private readonly Action<bool> _onViewClosed;
    private Action? _pendingAfterClose;

    protected ContentManagerBase()
    {
        Variations = new UiVariationsDictionary { [DefaultVariation] = new ContentDefinitionDictionary() };
        _onViewOpened = ContentOpened;
        _onViewClosed = ContentClosed;
    }

    /// <summary>Content type to view, as the scene stores it.</summary>
    public sealed class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>
    {
    }

    /// <summary>Variation name to its definitions.</summary>
    public sealed class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>
    {
    }

    public UiVariationsDictionary Variations { get; set; }

    public ContentParams? ActiveParams { get; private set; }

    public ContentBase? ActiveView { get; private set; }

    public event Action<string>? Opening;

    public event Action<string>? Opened;

    public event Action<string>? Closing;

    public event Action<string>? Closed;

    public event Action<string>? ActiveViewChanged;

    /// <summary>The definitions of the variation in use, which is always the default one.</summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (Variations.TryGetValue(DefaultVariation, out var definitions) && definitions is not null) return definitions;
            Log.Error("Variation " + DefaultVariation + " definitions does not exist. Fallback to Default.");
            // Keep a usable, empty default so the manager fails softly (undefined types) from here on.
            definitions = new ContentDefinitionDictionary();
            Variations[DefaultVariation] = definitions;
            return definitions;
        }
    }

    protected internal TavLog Log { get; } = new("ContentManagerBase", DebugLevels.Info);

    protected override void Start()
    {
        foreach (var (contentType, view) in Definitions)
            AddToTypeTable(contentType, view);
    }

    public T? GetDefinition<T>() where T : ContentBase
    {
        if (!_typeTable.TryGetValue(typeof(T), out var contentType)) return null;
        return Definitions.TryGetValue(contentType, out var view) ? view as T : null;
    }

    public void AddDefinition(string contentType, ContentBase view, string variation = DefaultVariation)
    {
        ArgumentNullException.ThrowIfNull(contentType);
        ArgumentNullException.ThrowIfNull(variation);
        if (!Variations.TryGetValue(variation, out var definitions) || definitions is null)
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            definitions = new ContentDefinitionDictionary();
            Variations[variation] = definitions;
        }
        if (definitions.ContainsKey(contentType))
        {
            Log.Error(contentType + " alreadys EXISTS in definitions!");
            return;
        }
        definitions.Add(contentType, view);
        // A view added after the start must be found by class like the scene's own.
        if (variation == DefaultVariation) AddToTypeTable(contentType, view);
    }

    /// <summary>True when a view is active and its content type is the given one.</summary>
    public bool CompareActiveContentType(string contentType) =>
        ActiveView is not null && ActiveView.ContentType == contentType;

    /// <summary>Makes the view of the parameters' content type the active one, without opening it.</summary>
    protected virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }
        var contentType = contentParams.ContentType;
        if (contentType is null || !Definitions.TryGetValue(contentType, out var view) || !view.IsAlive())
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }
        Opening?.Invoke(contentType);
        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged?.Invoke(contentType);
        // Detach first so a view initialised twice never reports twice.
        view.Opened -= _onViewOpened;
        view.Closed -= _onViewClosed;
        view.Opened += _onViewOpened;
        view.Closed += _onViewClosed;
        return view;
    }

    public virtual void Close()
    {
        if (ActiveView is not null) Closing?.Invoke(ActiveView.ContentType);
    }

    /// <summary>Closes the active view and runs the action one fixed step after it has closed.
    /// With no active view the action runs at once.</summary>
    public void CloseAndDo(Action? action)
    {
        if (ActiveView is null)
        {
            ArgumentNullException.ThrowIfNull(action);
            action();
            return;
        }
        if (action is not null) _pendingAfterClose = action;
        Closed += OnClosedThenDo;
        Close();
    }

    private void OnClosedThenDo(string contentType)
    {
        Closed -= OnClosedThenDo;
        CoroutineController.DoAfterFixedUpdate(RunPendingAfterClose);
    }

    private void RunPendingAfterClose()
    {
        var action = _pendingAfterClose;
        _pendingAfterClose = null;
        action?.Invoke();
    }

    protected virtual void ContentOpened()
    {
        var view = ActiveView;
        if (view is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        view.Opened -= _onViewOpened;
        Opened?.Invoke(view.ContentType);
        Log.Info("Content Opened: " + view.ContentType);
    }

    protected virtual void ContentClosed(bool isSuccess)
    {
        var view = ActiveView;
        if (view is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        var contentType = view.ContentType;
        view.Closed -= _onViewClosed;
        ActiveView = null;
        ActiveParams = null;
        Closed?.Invoke(contentType);
    }

    private void AddToTypeTable(string contentType, ContentBase? view)
    {
        if (view is null) return;
        var type = view.GetType();
        if (_typeTable.TryGetValue(type, out var existing))
        {
            if (existing != contentType)
                Log.Warning(type.Name + " already serves " + existing + "; " + contentType + " cannot be found by its class.");
            return;
        }
        _typeTable.Add(type, contentType);
    }
}
