using System.IO.Pipes;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelvara.Platform.Host;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop.Instance;

/// <summary>
/// The running program's end of the <see cref="InstanceChannel"/>: answers each second start and brings
/// the window to the front. Requests arrive on a background task; the window is raised on the main
/// thread, where SDL runs the queued call while it pumps events.
/// </summary>
internal sealed class InstanceChannelListener : IDisposable
{
    private static readonly TimeSpan _requestTimeout = TimeSpan.FromSeconds(3);

    private readonly string _name;
    private readonly SDL_WindowID _window;
    private readonly ILog _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _listening;

    public InstanceChannelListener(string dataDirectory, SDL_WindowID window, ILog log)
    {
        _name = InstanceChannel.Name(dataDirectory);
        _window = window;
        _log = log;
        _listening = Task.Run(ListenAsync);
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (!_listening.Wait(TimeSpan.FromSeconds(2)))
        {
            _log.Write("The channel for second starts did not close in time");
        }

        _stop.Dispose();
    }

    // Queued rather than called: SDL's window calls belong to the main thread.
    private static unsafe void QueueShow(SDL_WindowID window) => SDL_RunOnMainThread(&Show, (IntPtr)(uint)window, false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Show(IntPtr userdata)
    {
        // The window may be gone by now; SDL then finds no window under the id.
        var window = SDL_GetWindowFromID((SDL_WindowID)(uint)userdata);
        if (window != null)
        {
            SDL_RestoreWindow(window);
            SDL_ShowWindow(window);
            SDL_RaiseWindow(window);
        }
    }

    private async Task ListenAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            NamedPipeServerStream pipe;
            try
            {
                pipe = new NamedPipeServerStream(_name, PipeDirection.InOut, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly);
            }
            catch (IOException e)
            {
                // Another user's program may hold the name: the lock still keeps the data safe, only second
                // starts go unanswered.
                _log.Write($"Second starts cannot reach this window: {e.Message}");
                return;
            }

            await using (pipe.ConfigureAwait(false))
            {
                try
                {
                    await pipe.WaitForConnectionAsync(_stop.Token).ConfigureAwait(false);
                    await AnswerAsync(pipe).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is IOException or OperationCanceledException)
                {
                    // A caller that went away or never asked; the next one gets a fresh pipe.
                }
            }
        }
    }

    private async Task AnswerAsync(NamedPipeServerStream pipe)
    {
        using var request = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        request.CancelAfter(_requestTimeout);
        using var reader = new StreamReader(pipe, leaveOpen: true);
        var writer = new StreamWriter(pipe, leaveOpen: true) { AutoFlush = true };
        await using (writer.ConfigureAwait(false))
        {
            if (await reader.ReadLineAsync(request.Token).ConfigureAwait(false) != InstanceChannel.SHOW_REQUEST)
            {
                return;
            }

            QueueShow(_window);
            await writer.WriteLineAsync(InstanceChannel.SHOWN_ANSWER.AsMemory(), request.Token).ConfigureAwait(false);
            _log.Write("Another start on this data folder asked for the window; it was brought to the front");
        }
    }
}
