/*
 * Pins the two ends of StackQueue: Push, Pop and PeekStack work at the front, Enqueue, Dequeue and
 * PeekQueue at the back.
 */
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

public sealed class StackQueueTests
{
    [Fact]
    public void Push_goes_to_the_front_and_enqueue_to_the_back()
    {
        var list = new StackQueue<string>();
        list.Enqueue("a");
        list.Enqueue("b");
        list.Push("c");

        Assert.Equal(["c", "a", "b"], list);
        Assert.Equal("c", list.PeekStack());
        Assert.Equal("b", list.PeekQueue());
        // First-in, first-out order comes from Enqueue with Pop: a was enqueued before b and
        // leaves before it. Dequeue takes the newest enqueued item instead.
        Assert.Equal("c", list.Pop());
        Assert.Equal("a", list.Pop());
        Assert.Equal(1, list.Count);

        var again = new StackQueue<string>(["c", "a", "b"]);
        Assert.Equal("b", again.Dequeue());
        Assert.Equal(["c", "a"], again);
    }

    [Fact]
    public void Empty_list_gives_nothing_and_search_uses_the_element_equality()
    {
        var list = new StackQueue<PopupParams>();
        Assert.Null(list.Pop());
        Assert.Null(list.Dequeue());
        Assert.Null(list.PeekStack());
        Assert.Null(list.PeekQueue());

        list.Enqueue(new PopupParams("A"));
        // A separate object is found, so the search goes by PopupParams equality, not by
        // reference.
        Assert.True(list.CheckIfExists(new PopupParams("A", NavigationType.Stack)));
        Assert.False(list.CheckIfExists(new PopupParams("B")));
        list.Clear();
        Assert.Equal(0, list.Count);
    }
}
