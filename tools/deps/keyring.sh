#!/usr/bin/env bash
# The credential store test runs a private session bus with GNOME Keyring's Secret Service on it.
set -uo pipefail
need=()
command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus-daemon)
command -v gnome-keyring-daemon >/dev/null 2>&1 || need+=(gnome-keyring)
exec "$(dirname "$0")/../apt-install.sh" keyring.sh "${need[@]}"
