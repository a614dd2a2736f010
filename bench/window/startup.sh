#!/usr/bin/env bash
# Start-up of the application in a real window on a private Xvfb display against its own DevServer, measured
# from outside, several starts in a row: start to the window mapped, to the first frame (anything drawn that is
# not the black of an empty window) and to the entry form on screen (the registration keypad's card). Each start
# gets a fresh copy of an unregistered client data folder, so each one goes through the registration stage.
#   bash bench/window/startup.sh [runs] [build ...]
# A build is a Selvio.Desktop.dll (started with dotnet) or an executable. With more than one build the starts
# alternate between them (A B A B ...), so both sides see the same load. Prints one line per start, with the
# application's own marks (SELVIO_TRACE_START=1: the first frame presented, the entry form on screen, in ms
# since its process started) and the machine's load average, then a summary per build.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
runs=${1:-5}
shift || true
builds=("$@")
[ ${#builds[@]} -gt 0 ] || builds=("$root/src/Selvio.Desktop/bin/Release/net10.0/Selvio.Desktop.dll")
source "$root/bench/window/common.sh"

results=$work/results
: > "$results"
for ((run = 1; run <= runs; run++)); do
  for ((k = 0; k < ${#builds[@]}; k++)); do
    dll=${builds[$k]}
    data=$work/start-$run-$k
    cp -r "$work/client" "$data"
    start=$(date +%s.%N)
    case "$dll" in *.dll) command=(dotnet "$dll") ;; *) command=("$dll") ;; esac
    DISPLAY=$display SELVIO_TRACE_START=1 "${command[@]}" --data "$data" > "$work/app-$run-$k.log" 2>&1 &
    app=$!
    window=""
    while [ -z "$window" ]; do window=$(DISPLAY=$display xdotool search --onlyvisible --name Selvio 2>/dev/null | head -n 1 || true); done
    mapped=$(date +%s.%N)
    until colour=$(pixel "$window" 100 100); [ -n "$colour" ] && [ "$colour" != "0 0 0" ]; do :; done
    first=$(date +%s.%N)
    until near "$(pixel "$window" 640 200)" 32 37 49; do :; done
    form=$(date +%s.%N)
    load=$(cut -d' ' -f1 /proc/loadavg)
    kill -TERM "$app"; wait "$app" 2>/dev/null || true
    rm -rf "$data"
    marks=$(sed -n 's/^start: \(start screen presented\|first scene frame presented\|entry form on screen\) at \([0-9]*\) ms/\1 \2 ms/p' "$work/app-$run-$k.log" | paste -sd, -)
    python3 -c "print('%s: mapped %.2f s, first frame %.2f s, entry form %.2f s (load %s; own marks: %s)' % ('$dll', $mapped - $start, $first - $start, $form - $start, '$load', '$marks'))" | tee -a "$results"
  done
done
python3 - "$results" <<'EOF'
import re, sys, collections
rows = collections.defaultdict(list)
for line in open(sys.argv[1]):
    m = re.match(r'(.*): mapped ([\d.]+) s, first frame ([\d.]+) s, entry form ([\d.]+) s', line)
    if m: rows[m.group(1)].append(tuple(float(x) for x in m.groups()[1:]))
for build, values in rows.items():
    cols = list(zip(*values))
    def span(c): s = sorted(c); return '%.2f-%.2f (median %.2f)' % (s[0], s[-1], s[len(s) // 2])
    print('%s, %d starts: mapped %s; first frame %s; entry form %s' % (build, len(values), span(cols[0]), span(cols[1]), span(cols[2])))
EOF
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
