#!/usr/bin/env bash
# shaders, the screenshot of a window, and the window tests
exec bash "$(dirname "$0")/../render-checks.sh"
