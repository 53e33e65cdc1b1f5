#!/usr/bin/env bash
# Regenerates src/Viewer/dicomfile/DicomImage/test.dcm, the DICOM file packaged with the program
# for the DICOM display components: one mid-chest slice of the synthetic demo CT series that
# `kit demo` writes (128 x 128, explicit VR little endian, deterministic from the seed).
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
"$here/vantorelle" kit demo --out "$tmp/cases" --size small --count 1 --seed 7 --password unused >/dev/null
series="$tmp/cases/.sources/demo-001/dicom"
count=$(ls "$series" | wc -l)
middle=$(ls "$series" | sort | sed -n "$(( (count + 1) / 2 ))p")
cp "$series/$middle" "$here/src/Viewer/dicomfile/DicomImage/test.dcm"
echo "test.dcm <- $middle of $count slices"
