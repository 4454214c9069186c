/*
 * Checks ScreenKeyboardAdapter's choice between a device keyboard and its own on-screen
 * substitute, and the state it reports for each. The static OpenDeviceKeyboard hook stands for the
 * host and hands out a fake keyboard whose flags the tests set directly. An adapter is opened
 * first, then edited or finished, and Close returns it to an empty state.
 */
using BrenkCommon.Client;

namespace Orvandel.Game.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class ScreenKeyboardAdapterTests : IDisposable
{
    sealed class DeviceKeyboard(string text) : IScreenKeyboard
    {
        public string Text { get; set; } = text;

        public bool Done { get; set; }

        public bool WasCanceled { get; set; }
    }

    readonly EngineScope scope = new();
    readonly ScreenKeyboardAdapter adapter = new();
    DeviceKeyboard? opened;

    /// <summary>
    /// The expected layout depends on this size: the text area starts at 40 and is 920 wide,
    /// leaving 40 of the 1000 on the right, and its height of 300 is half of 600.
    /// </summary>
    public ScreenKeyboardAdapterTests() => scope.Engine.Device.SetScreenSize(1000, 600);

    public void Dispose()
    {
        // The hook is static and would otherwise still open this test's fake keyboard in later
        // tests.
        ScreenKeyboardAdapter.OpenDeviceKeyboard = null;
        scope.Dispose();
    }

    [Fact]
    public void WithoutADeviceKeyboardTheSubstituteTakesTheTextAndItsButtons()
    {
        adapter.Open("hello");

        Assert.Equal(
            (new ScreenKeyboardAdapter.Area(40, 50, 920, 300), new ScreenKeyboardAdapter.Area(40, 400, 200, 50), new ScreenKeyboardAdapter.Area(40, 450, 200, 50)),
            adapter.TextEntry);
        Assert.True(adapter.IsOpen);
        Assert.Equal("hello", adapter.Message);
        Assert.False(adapter.Done);

        // 300 characters are more than the adapter accepts, so the text is cut to MaxTextLength
        // and not refused.
        adapter.EditText(new string('x', 300));
        Assert.Equal(ScreenKeyboardAdapter.MaxTextLength, adapter.Message.Length);

        adapter.PressSend();
        Assert.True(adapter.Done);
        Assert.False(adapter.Canceled);

        adapter.PressCancel();
        Assert.True(adapter.Canceled);

        adapter.Close();
        Assert.False(adapter.IsOpen);
        Assert.False(adapter.Done);
        Assert.Equal(string.Empty, adapter.Message);
    }

    /// <summary>
    /// The device keyboard needs both a supporting device and a host hook; with either one absent
    /// the substitute opens with the same text.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void TheDeviceKeyboardIsUsedWhenTheDeviceHasOne(bool supported, bool hostOpens, bool usesDevice)
    {
        scope.Engine.Device.TouchKeyboardSupported = supported;
        if (hostOpens)
            ScreenKeyboardAdapter.OpenDeviceKeyboard = text => opened = new DeviceKeyboard(text);

        adapter.Open("hi");

        // Only the hook sets this field, so a non-null value proves that the hook was called.
        Assert.Equal(usesDevice, opened != null);
        Assert.Equal(!usesDevice, adapter.Substitute != null);
        Assert.Equal("hi", adapter.Message);
    }

    [Fact]
    public void ADeviceKeyboardCountsAsCancelledOnlyOnceItIsDone()
    {
        scope.Engine.Device.TouchKeyboardSupported = true;
        ScreenKeyboardAdapter.OpenDeviceKeyboard = text => opened = new DeviceKeyboard(text);
        adapter.Open(null);

        adapter.EditText("typed");
        // The cancel flag alone does not count. Canceled turns true only when the keyboard is also
        // done, so a caller has to wait for Done before reading it.
        opened!.WasCanceled = true;
        Assert.Equal("typed", opened.Text);
        Assert.False(adapter.Canceled);

        opened.Done = true;
        Assert.True(adapter.Done);
        Assert.True(adapter.Canceled);
    }
}
