#!/usr/bin/env bash
# Speaks every voice-over clip with espeak-ng and writes them, with the synthesised interface
# sounds and menu loops, as mono QOA files into src/Quietstep/data/audio: speech levelled to one
# loudness with 5 ms fades, sounds levelled by kind (22.05 kHz), menu loops of whole bars (44.1 kHz).
# `dotnet run --project tools/Quietstep.Sounds -- level-speech src/Quietstep/data/audio/voice`
# levels the committed speech again without a speech engine.
# Needs espeak-ng, sox and the .NET SDK; the generated files are committed, so a build needs none of this.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
out="$root/src/Quietstep/data/audio"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$tmp/wav"

speak() { # name, words
  espeak-ng -v en-us -s 165 -p 45 -w "$tmp/raw.wav" -- "$2"
  # Trim the engine's leading and trailing silence so clip lengths are the spoken words.
  sox -D "$tmp/raw.wav" -r 22050 -c 1 -b 16 "$tmp/wav/$1.wav" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse norm -1
}

while IFS=$'\t' read -r name words; do
  [[ -z "$name" || "$name" == \#* ]] && continue
  speak "$name" "$words"
done < "$here/lines.tsv"

# NumberAudioClips_0 speaks 1, …, NumberAudioClips_59 speaks 60.
for n in $(seq 1 60); do
  speak "NumberAudioClips_$((n - 1))" "$n"
done

rm -rf "$out/voice" "$out/sounds"
mkdir -p "$out/voice" "$out/sounds"
dotnet run --project "$root/tools/Quietstep.Sounds" -c Release -- encode "$tmp/wav" "$out/voice"
dotnet run --project "$root/tools/Quietstep.Sounds" -c Release -- synth "$out/sounds"
