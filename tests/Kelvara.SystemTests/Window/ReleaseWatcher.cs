using Kelvara.Platform.Host;

namespace Kelvara.SystemTests.Window;

/// <summary>Counts the primary button's releases as the application's frames see them.</summary>
internal sealed class ReleaseWatcher : HostComponent
{
    public int Count { get; private set; }

    public override void FrameTick() => Count += Platform.Input.MouseButtonWentUp ? 1 : 0;
}
