# Shared by the window benchmarks (sourced, with $root set): a DevServer on a free port whose client data folder
# is $work/client, a private Xvfb display in $display, and pixel helpers. Everything started here, and whatever
# the script adds to $pids, is stopped when the script ends.
devserver_dll=$root/src/Selvio.DevServer/bin/Release/net10.0/Selvio.DevServer.dll
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
dotnet "$devserver_dll" --port "$port" --data "$work/server" --client-data "$work/client" > "$work/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 200); do
  dotnet "$devserver_dll" --join --port "$port" --data "$work/server" --client-data "$work/client" > /dev/null 2>&1 && break
  sleep 0.1
done

exec 3< <(Xvfb -displayfd 1 -screen 0 1600x1000x24 -nolisten tcp 2>/dev/null)
pids+=($!)
read -r number <&3
display=":$number"

pixel() { # window x y -> "r g b"
  DISPLAY=$display xwd -silent -id "$1" 2>/dev/null | convert xwd:- -crop "1x1+$2+$3" -depth 8 txt:- 2>/dev/null | tail -n 1 | sed -n 's/.*(\([0-9]*\),\([0-9]*\),\([0-9]*\).*/\1 \2 \3/p'
}
near() { # "r g b" r g b -> within 6 on every channel
  local r g b
  read -r r g b <<<"$1"
  [ -n "$r" ] && [ $(( (r - $2) * (r - $2) <= 36 && (g - $3) * (g - $3) <= 36 && (b - $4) * (b - $4) <= 36 )) = 1 ]
}
