"""A JACK client with a MIDI out port connected to the port named first on the command line and an
audio in port connected from the port named second. Commands, one a line on standard input:
  send HEX HEX ...        the bytes as one event in the next cycle; prints "sent"
  storm FILE SECONDS      the events of FILE (one event of hex bytes a line) spread evenly over SECONDS; prints "stormed"
  peak SECONDS            the loudest sample heard over SECONDS; prints "peak VALUE"
Prints "ready" once connected."""
import signal
import sys
import threading

import jack

client = jack.Client("midi-sender", no_start_server=True)
midi = client.midi_outports.register("out")
audio = client.inports.register("in")
lock = threading.Lock()
queue = []  # (cycles to wait, bytes)
listening = [0, 0.0]  # frames left to listen, loudest so far
sent = threading.Event()
heard = threading.Event()


@client.set_process_callback
def process(frames):
    midi.clear_buffer()
    with lock:
        due = [e for e in queue if e[0] <= 0]
        queue[:] = [(e[0] - 1, e[1]) for e in queue if e[0] > 0]
    for offset, (_, data) in enumerate(due):
        midi.write_midi_event(min(offset, frames - 1), data)
    if due and not queue:
        sent.set()
    if listening[0] > 0:
        block = audio.get_array()
        listening[1] = max(listening[1], float(abs(block).max()))
        listening[0] -= frames
        if listening[0] <= 0:
            heard.set()


signal.signal(signal.SIGTERM, lambda *_: sys.exit(0))
with client:
    client.connect(midi, sys.argv[1])
    client.connect(sys.argv[2], audio)
    print("ready", flush=True)
    for line in sys.stdin:
        words = line.split()
        if not words:
            continue
        if words[0] == "send":
            sent.clear()
            with lock:
                queue.append((0, bytes(int(w, 16) for w in words[1:])))
            sent.wait(5)
            print("sent", flush=True)
        elif words[0] == "storm":
            with open(words[1]) as f:
                events = [bytes(int(w, 16) for w in l.split()) for l in f if l.strip()]
            cycles = float(words[2]) * client.samplerate / client.blocksize
            sent.clear()
            with lock:
                queue.extend((int(i * cycles / len(events)), e) for i, e in enumerate(events))
            sent.wait(float(words[2]) + 5)
            print("stormed", flush=True)
        elif words[0] == "peak":
            heard.clear()
            listening[1] = 0.0
            listening[0] = int(float(words[1]) * client.samplerate)
            heard.wait(float(words[1]) + 5)
            print(f"peak {listening[1]:.4f}", flush=True)
