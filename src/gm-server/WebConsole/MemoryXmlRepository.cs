using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Lustrava.GmServer.WebConsole;

/// <summary>
/// Keeps the anti-forgery keys in this process only: nothing is written to the user's home,
/// and a restart simply asks for the form again.
/// </summary>
internal sealed class MemoryXmlRepository : IXmlRepository
{
    private readonly Lock _lock = new();
    private readonly List<XElement> _elements = [];

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (_lock)
        {
            return [.. _elements.Select(e => new XElement(e))];
        }
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (_lock)
        {
            _elements.Add(new XElement(element));
        }
    }
}
