/*
 * Keeps a model object and its JSON text side by side: each PropertyChanged from the model
 * rewrites Current and marks the stat dirty, and Reconstruct replaces the model from stored text,
 * or with a new T if that cannot be parsed.
 */
using System.Text.Json;
using Plugins.Utility;
using Quorvel.Plugins.QuorStats.Models;

namespace Plugins.QuorStats.Models;

/// <summary>A model object persisted as its JSON text; the text follows every reported change.</summary>
public class ObjectStat<T> : StringStat where T : class, IObservableModel, new()
{
    private T _objectModel = new();

    public ObjectStat() : base("{}") => Attach();

    public T Model => _objectModel;

    /// <summary>
    /// The interface, not T, so Get must be asked for IObservableModel; Model gives the concrete
    /// type.
    /// </summary>
    public override Type GetStatType() => typeof(IObservableModel);

    public override TValue Get<TValue>()
    {
        ValidateType(typeof(TValue));
        return (TValue)(object)_objectModel;
    }

    public override void Reconstruct(string value)
    {
        T? model;
        try
        {
            model = JsonSerializer.Deserialize<T>(value);
        }
        catch (JsonException)
        {
            model = null;
        }
        _objectModel = model ?? new T();
        Current = value;
        Attach();
    }

    private void Attach() => _objectModel.PropertyChanged += (_, _) =>
    {
        Current = JsonSerializer.Serialize(_objectModel);
        IsDirty = true;
    };
}
