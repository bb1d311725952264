/*
 * Checks which injected source drives a PointerState as handles are taken and then disposed out of
 * order. Poll returns true while a source is active, and false once the last handle is given back.
 */
using System.Numerics;

namespace Chromabeat.Platform.Tests.Engine;

public class InputInjectionTests
{
    sealed class Source(float x, bool held) : IInjectedInput
    {
        public Vector2 PointerPosition => new(x, 0);
        public bool PointerHeld => held;
    }

    [Fact]
    public void A_handle_gives_back_only_its_own_source_and_the_device_has_the_input_again()
    {
        var seam = new InputInjection();
        var pointer = new PointerState();
        Assert.False(seam.Poll(pointer));

        var first = seam.Inject(new Source(1, true));
        Assert.True(seam.Poll(pointer));
        Assert.Equal((new Vector2(1, 0), true, true), (pointer.position, pointer.held, pointer.pressedThisFrame));

        var second = seam.Inject(new Source(2, false));
        first.Dispose();   // late: the newer source keeps the input
        Assert.True(seam.Poll(pointer));
        // The release is an edge between polls: the first source held the pointer and the second
        // does not, so switching sources counts as letting go.
        Assert.Equal((new Vector2(2, 0), false, true), (pointer.position, pointer.held, pointer.releasedThisFrame));

        second.Dispose();
        Assert.False(seam.Active);
        Assert.False(seam.Poll(pointer));
    }
}
