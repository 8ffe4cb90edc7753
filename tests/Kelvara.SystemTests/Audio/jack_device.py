"""A JACK client that stands for a sound card plugged in: physical playback ports that measure what
reaches them, and a physical capture port that plays a 440 Hz tone at 0.25, as a card's would; with
--source, also an ordinary output port (a synthesiser's). Arguments: the client's name, the playback
ports, the capture ports. Prints "ready" once its ports are there; for each line read, prints the
peak each playback port heard since the last line. Ended with SIGTERM, its ports go, as when the card
is pulled."""
import math
import signal
import sys

import jack
import numpy

name, playback, capture = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
client = jack.Client(name, no_start_server=True)
ins = [client.inports.register(f"playback_{i + 1}", is_physical=True, is_terminal=True) for i in range(playback)]
outs = [client.outports.register(f"capture_{i + 1}", is_physical=True, is_terminal=True) for i in range(capture)]
if "--source" in sys.argv:
    outs.append(client.outports.register("out"))
peaks = [0.0] * playback
phase = [0]


@client.set_process_callback
def process(frames):
    for i, port in enumerate(ins):
        peaks[i] = max(peaks[i], float(abs(port.get_array()).max()))
    step = 2 * math.pi * 440 / client.samplerate
    tone = 0.25 * numpy.sin((phase[0] + numpy.arange(frames)) * step)
    for port in outs:
        port.get_array()[:] = tone
    phase[0] += frames


signal.signal(signal.SIGTERM, lambda *_: sys.exit(0))
with client:
    print("ready", flush=True)
    for line in sys.stdin:
        print(" ".join(f"{p:.4f}" for p in peaks), flush=True)
        for i in range(playback):
            peaks[i] = 0.0
