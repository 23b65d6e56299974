#!/usr/bin/env python3
"""Kills the app with SIGKILL just after the Record window says "Done." and checks that the
recording it reported is in place and whole.

Not part of the test suite (it runs the built program many times and kills it): run it by hand,
    python3 bench/attacks/kill-after-done.py [--runs 30] [--bin PATH] [--out DIR]
Needs sox for the microphone file. Each run records the microphone (a WAV file played as the
microphone) or the mix for a few minutes of virtual time, stops, dumps the scene every frame, and
is killed within a few milliseconds of the first dump whose status line reads "Done.". It then
reads the data folder: the recording must be there under its name, a regular file, with a WAV
header whose sizes match the file and at least the length recorded before the stop.
"""
import argparse, json, os, random, signal, struct, subprocess, sys, time

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))
DEFAULT_BIN = os.path.join(REPO, "src/BeatDeck.Desktop/bin/Release/net10.0/beatdeck")


def status_of(dump_path):
    try:
        with open(dump_path, encoding="utf-8") as f:
            doc = json.load(f)
    except (OSError, ValueError):
        return None
    for o in doc.get("objects", []):
        if o.get("name") == "Info" and "text" in o:
            return o["text"]
    return None


def wav_frames(path):
    with open(path, "rb") as f:
        head = f.read(44)
        size = os.fstat(f.fileno()).st_size
    if len(head) < 44 or head[0:4] != b"RIFF" or head[8:12] != b"WAVE":
        return None, "no RIFF/WAVE header"
    riff, = struct.unpack_from("<I", head, 4)
    channels, = struct.unpack_from("<H", head, 22)
    rate, = struct.unpack_from("<I", head, 24)
    data, = struct.unpack_from("<I", head, 40)
    if riff != size - 8 or data != size - 44:
        return None, f"sizes in the header ({riff}, {data}) do not match the file ({size})"
    return data / (2 * channels) / rate, None


def one_run(binary, work, k, mic, rng):
    data = os.path.join(work, f"run{k}")
    dumps = os.path.join(data + "-dumps")
    os.makedirs(dumps, exist_ok=True)
    mix = k % 2 == 1
    seconds = rng.randint(120, 590)
    lines = []
    if mix:
        lines += ["tap PlayMusic", "tap RecordMix"]
    else:
        lines += ["tap MicRecord"]
    lines += [f"wait {seconds}s", "tap RecordMix" if mix else "tap MicRecord"]
    # A dump takes no frame of its own: one a frame.
    for i in range(400):
        lines += [f'dump "{os.path.join(dumps, f"{i:04d}.json")}"', "wait 1f"]
    lines += ["wait 10s"]
    script = os.path.join(work, f"run{k}.txt")
    with open(script, "w") as f:
        f.write("\n".join(lines) + "\n")
    args = [binary, "--headless", "--scene", "Record", "--script", script, "--data-dir", data, "--audio", "null"]
    args += ["--mic", "wav:" + mic] if not mix else ["--mic", "none"]
    proc = subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    seen = None
    deadline = time.time() + 120
    i = 0
    while time.time() < deadline and proc.poll() is None:
        p = os.path.join(dumps, f"{i:04d}.json")
        nxt = os.path.join(dumps, f"{i + 1:04d}.json")
        if os.path.exists(nxt):
            # The dump after this one exists, so this one is complete.
            if status_of(p) == "Done.":
                seen = i
                break
            i += 1
            continue
        time.sleep(0.0005)
    if seen is None:
        proc.kill()
        proc.wait()
        return {"run": k, "kind": "mix" if mix else "mic", "seconds": seconds, "result": "never said Done."}
    time.sleep(rng.uniform(0, 0.005))
    os.kill(proc.pid, signal.SIGKILL)
    proc.wait()
    name = "Audio Recording.wav" if mix else "Mic Recording.wav"
    path = os.path.join(data, name)
    result = "kept"
    length = None
    if not os.path.exists(path):
        result = "LOST: no file"
    elif os.path.islink(path) or not os.path.isfile(path):
        result = "LOST: not a regular file"
    else:
        length, problem = wav_frames(path)
        if problem:
            result = "LOST: " + problem
        elif length < seconds - 1:
            result = f"LOST: {length:.2f} s, less than the {seconds} s recorded"
    return {"run": k, "kind": "mix" if mix else "mic", "seconds": seconds, "dump": seen, "saved_seconds": length, "result": result}


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=30)
    ap.add_argument("--bin", default=DEFAULT_BIN)
    ap.add_argument("--out", default="/tmp/beatdeck-kill-after-done")
    ap.add_argument("--seed", type=int, default=1)
    a = ap.parse_args()
    os.makedirs(a.out, exist_ok=True)
    mic = os.path.join(a.out, "voice.wav")
    if not os.path.exists(mic):
        subprocess.run(["sox", "-n", "-r", "48000", "-c", "1", "-b", "16", mic, "synth", "600", "sine", "440", "vol", "0.5"], check=True)
    rng = random.Random(a.seed)
    lost = 0
    for k in range(a.runs):
        r = one_run(a.bin, a.out, k, mic, rng)
        print(json.dumps(r), flush=True)
        if r["result"] != "kept":
            lost += 1
    print(f"{a.runs - lost} of {a.runs} recordings kept after a kill aimed just after \"Done.\"")
    return 1 if lost else 0


if __name__ == "__main__":
    sys.exit(main())
