"""A JACK client that feeds the port named on the command line and, for each line read, blocks one
of its cycles for as many milliseconds: the server counts an overrun and the clients after it in the
graph miss the cycle. Prints "ready" once connected and "blocked" after each block."""
import signal
import sys
import threading
import time

import jack

client = jack.Client("blocker", no_start_server=True)
port = client.outports.register("out")
pending = [0.0]
done = threading.Event()


@client.set_process_callback
def process(frames):
    port.get_array()[:] = 0
    if pending[0] > 0:
        time.sleep(pending[0])
        pending[0] = 0.0
        done.set()


# Ended with SIGTERM, it closes its client, which would otherwise leave its semaphores behind.
signal.signal(signal.SIGTERM, lambda *_: sys.exit(0))
with client:
    client.connect(port, sys.argv[1])
    print("ready", flush=True)
    for line in sys.stdin:
        done.clear()
        pending[0] = float(line) / 1000
        done.wait(5)
        print("blocked", flush=True)
