#!/usr/bin/env python3
"""Kills the app with SIGKILL while it records (microphone or mix), starts it again on the same data
folder and checks that the take came back: a whole WAV file under its name, with the samples an
uninterrupted take of the same input starts with.

Not part of the test suite (it runs the built program many times and kills it): run it by hand,
    python3 bench/attacks/kill-mid-take.py [--runs 10] [--bin PATH] [--out DIR]
Needs sox for the microphone file. Each run records up to 590 s of virtual time (a few seconds of
wall time headless) and is killed after a random part of a second to two seconds.
"""
import argparse, os, random, signal, struct, subprocess, time

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))
DEFAULT_BIN = os.path.join(REPO, "src/BeatDeck.Desktop/bin/Release/net10.0/beatdeck")


def run(binary, data, script, mic):
    args = [binary, "--headless", "--scene", "Record", "--script", script, "--data-dir", data, "--audio", "null", "--mic", "wav:" + mic]
    return subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def samples(path):
    with open(path, "rb") as f:
        d = f.read()
    if len(d) < 44 or d[0:4] != b"RIFF" or d[8:12] != b"WAVE":
        return None, "no RIFF/WAVE header"
    riff, = struct.unpack_from("<I", d, 4)
    size, = struct.unpack_from("<I", d, 40)
    if riff != len(d) - 8 or size != len(d) - 44:
        return None, f"sizes in the header ({riff}, {size}) do not match the file ({len(d)})"
    return d[44:], None


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=10)
    ap.add_argument("--bin", default=DEFAULT_BIN)
    ap.add_argument("--out", default="/tmp/beatdeck-kill-mid-take")
    ap.add_argument("--seed", type=int, default=1)
    a = ap.parse_args()
    os.makedirs(a.out, exist_ok=True)
    mic = os.path.join(a.out, "voice.wav")
    if not os.path.exists(mic):
        subprocess.run(["sox", "-n", "-r", "48000", "-c", "1", "-b", "16", mic, "synth", "600", "pinknoise", "vol", "0.3"], check=True)
    rng = random.Random(a.seed)
    whole = {}
    for kind, button in (("mic", "MicRecord"), ("mix", "RecordMix")):
        script = os.path.join(a.out, f"{kind}.txt")
        with open(script, "w") as f:
            f.write(("tap PlayMusic\n" if kind == "mix" else "") + f"tap {button}\nwait 590s\ntap {button}\nwait 5s\nquit\n")
        data = os.path.join(a.out, f"whole-{kind}")
        subprocess.run(["rm", "-rf", data])
        run(a.bin, data, script, mic).wait()
        name = "Mic Recording.wav" if kind == "mic" else "Audio Recording.wav"
        whole[kind] = (script, name, samples(os.path.join(data, name))[0])
    with open(os.path.join(a.out, "restart.txt"), "w") as f:
        f.write("wait 1s\nquit\n")
    kept = 0
    for k in range(a.runs):
        kind = "mic" if k % 2 == 0 else "mix"
        script, name, reference = whole[kind]
        data = os.path.join(a.out, f"run{k}")
        subprocess.run(["rm", "-rf", data])
        proc = run(a.bin, data, script, mic)
        delay = rng.uniform(0.6, 2.0)
        time.sleep(delay)
        if proc.poll() is not None:
            print({"run": k, "kind": kind, "result": "finished before the kill"})
            continue
        os.kill(proc.pid, signal.SIGKILL)
        proc.wait()
        part = os.path.join(data, name + ".part")
        left = os.path.getsize(part) if os.path.exists(part) else None
        run(a.bin, data, os.path.join(a.out, "restart.txt"), mic).wait()
        path = os.path.join(data, name)
        result, seconds = "kept", None
        if not os.path.isfile(path):
            result = "LOST: no file" if left else "nothing had been written yet"
        else:
            got, problem = samples(path)
            if problem:
                result = "LOST: " + problem
            else:
                channels = 1 if kind == "mic" else 2
                seconds = len(got) / (2 * channels * 44100)
                if reference[: len(got)] != got:
                    result = "DIFFERS from the uninterrupted take"
                elif left is not None and len(got) < left - 44 - 2 * channels:
                    result = f"LOST: {len(got)} bytes of {left - 44}"
        if result == "kept":
            kept += 1
        print({"run": k, "kind": kind, "killed_after_s": round(delay, 2), "part_bytes": left, "recovered_seconds": seconds, "result": result})
    print(f"{kept} of {a.runs} takes recovered whole after a kill while recording")


if __name__ == "__main__":
    main()
