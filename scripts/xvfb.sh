#!/usr/bin/env bash
# Source this: makes sure DISPLAY points at an X server, starting a virtual one if there is none.
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 99 160); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1600x1000x24 -nolisten tcp >"/tmp/xvfb-$n.log" 2>&1 &
      VANTORELLE_XVFB_PID=$!
      export DISPLAY=":$n"
      for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
      echo "No display found: started a virtual X display on $DISPLAY" >&2
      trap 'kill $VANTORELLE_XVFB_PID 2>/dev/null || true' EXIT
      break
    fi
  done
fi
