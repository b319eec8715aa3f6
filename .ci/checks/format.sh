#!/usr/bin/env bash
# The code keeps the repository's .editorconfig: whitespace, usings and style as `dotnet format` sees them.
cd "$(dirname "$0")/../.."
if dotnet format Corvel.slnx --verify-no-changes --no-restore; then
  echo "1 passed, 0 failed"
else
  echo "0 passed, 1 failed"
  exit 1
fi
