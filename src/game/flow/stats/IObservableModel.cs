using System.ComponentModel;

namespace Plugins.Utility;

/// <summary>A model object that reports its own changes.</summary>
public interface IObservableModel
{
    event PropertyChangedEventHandler? PropertyChanged;
}
