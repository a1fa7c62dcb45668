namespace TavrinNavigation;

/// <summary>A list of content types as the scene stores it.</summary>
public sealed class ListContainer
{
    public ListContainer()
    {
    }

    public ListContainer(IEnumerable<string> items) => Items = [.. items];

    public List<string> Items { get; set; } = [];

    public bool Contains(string contentType) => Items.Contains(contentType);
}
