#!/usr/bin/python3
"""Checks `./vantorelle dicom --json --png` against pydicom, a maintained reference decoder.

Writes MR-like, CT-like and RGB pictures with pydicom, has dcmtk rewrite them (implicit VR, explicit
big endian, RLE Lossless, no window tags), then compares every file's image attributes and the
grey levels (or colours) of our PNG with pydicom's decoding under the same window; the packaged
test.dcm is checked the same way. The window must be the file's tags, or without them the picture's
range after rescale.
Needs Debian's python3-pydicom, python3-numpy, python3-pil and dcmtk. Not run by CI.
Usage: scripts/dicom-reference-check.py   (exit 1 when anything differs)
"""
import json, os, subprocess, sys, tempfile
import numpy as np
import pydicom
from PIL import Image
from pydicom.dataset import Dataset, FileDataset, FileMetaDataset
from pydicom.uid import ExplicitVRLittleEndian, generate_uid

here = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
tool = os.path.join(here, "vantorelle")


def picture(path, rgb=False, planar=0, window=True, ct=False):
    meta = FileMetaDataset()
    meta.MediaStorageSOPClassUID = "1.2.840.10008.5.1.4.1.1.4"
    meta.MediaStorageSOPInstanceUID = generate_uid()
    meta.TransferSyntaxUID = ExplicitVRLittleEndian
    ds = FileDataset(path, {}, file_meta=meta, preamble=b"\0" * 128)
    ds.is_little_endian, ds.is_implicit_VR = True, False
    ds.SOPClassUID, ds.SOPInstanceUID = meta.MediaStorageSOPClassUID, meta.MediaStorageSOPInstanceUID
    ds.Modality, ds.PatientName, ds.InstanceNumber = "MR", "Ref^Check", 3
    ds.ImagePositionPatient, ds.ImageOrientationPatient, ds.PixelSpacing = [-10.5, 20, 33.25], [0, 1, 0, 0, 0, -1], [0.9, 0.9]
    ds.Rows, ds.Columns = 40, 56
    ref = Dataset()
    ref.ReferencedSOPClassUID, ref.ReferencedSOPInstanceUID = "1.2.3", "1.2.3.4"
    ds.ReferencedImageSequence = [ref]
    y, x = np.mgrid[0:ds.Rows, 0:ds.Columns]
    if rgb:
        ds.SamplesPerPixel, ds.PhotometricInterpretation, ds.PlanarConfiguration = 3, "RGB", planar
        ds.BitsAllocated, ds.BitsStored, ds.HighBit, ds.PixelRepresentation = 8, 8, 7, 0
        a = np.stack([(x * 4) % 256, (y * 6) % 256, ((x + y) * 3) % 256], axis=-1).astype(np.uint8)
        ds.PixelData = (a.transpose(2, 0, 1) if planar else a).tobytes()
    else:
        ds.SamplesPerPixel, ds.PhotometricInterpretation = 1, "MONOCHROME2"
        ds.BitsAllocated, ds.BitsStored, ds.HighBit, ds.PixelRepresentation = 16, 12, 11, 1
        ds.RescaleIntercept, ds.RescaleSlope, ds.SmallestImagePixelValue = 0, 1, -500
        if window:
            ds.WindowCenter, ds.WindowWidth = 100, 900
        ds.PixelData = ((x * 53 + y * 29) % 1500 - 500).astype(np.int16).tobytes()
        if ct:
            # Unsigned CT samples with the usual -1024 intercept, no window tags.
            ds.Modality, ds.SOPClassUID = "CT", "1.2.840.10008.5.1.4.1.1.2"
            ds.BitsStored, ds.HighBit, ds.PixelRepresentation = 12, 11, 0
            ds.RescaleIntercept, ds.SmallestImagePixelValue = -1024, 0
            ds.PixelData = ((x * 61 + y * 37) % 2400).astype(np.uint16).tobytes()
    ds.save_as(path, write_like_original=False)


def main():
    bad = 0
    with tempfile.TemporaryDirectory() as d:
        p = lambda n: os.path.join(d, n)
        picture(p("mr.dcm")); picture(p("nowin.dcm"), window=False)
        picture(p("ct.dcm"), window=False, ct=True)
        picture(p("rgb0.dcm"), rgb=True); picture(p("rgb1.dcm"), rgb=True, planar=1)
        for src, dst, cmd in [("mr", "implicit", ["dcmconv", "+ti"]), ("mr", "big", ["dcmconv", "+tb"]), ("mr", "rle", ["dcmcrle"]),
                              ("nowin", "nowin-big", ["dcmconv", "+tb"]),
                              ("ct", "ct-implicit", ["dcmconv", "+ti"]), ("ct", "ct-rle", ["dcmcrle"]), ("rgb0", "rgb0-rle", ["dcmcrle"])]:
            subprocess.run(cmd + [p(src + ".dcm"), p(dst + ".dcm")], check=True)
        files = [(n, p(n + ".dcm")) for n in ["mr", "implicit", "big", "rle", "nowin", "nowin-big", "ct", "ct-implicit", "ct-rle", "rgb0", "rgb1", "rgb0-rle"]]
        files.append(("packaged", os.path.join(here, "src", "Viewer", "dicomfile", "DicomImage", "test.dcm")))
        for name, f in files:
            ds = pydicom.dcmread(f)
            png_path = p(name + ".png")
            r = subprocess.run([tool, "dicom", f, "--json", "--png", png_path], capture_output=True, text=True)
            if r.returncode:
                print(f"{name}: exit {r.returncode}: {r.stderr.strip()}"); bad += 1; continue
            out = json.loads(r.stdout)
            tags, im = out["tags"], out["image"]
            val = lambda t: tags[t][5:].strip(" \0")
            expected = {"0028,0010": ds.Rows, "0028,0011": ds.Columns, "0028,0002": ds.SamplesPerPixel, "0028,0100": ds.BitsAllocated,
                        "0028,0103": ds.PixelRepresentation, "0020,0013": ds.InstanceNumber, "0008,0060": ds.Modality}
            wrong = [(t, val(t), v) for t, v in expected.items() if str(v) != val(t)]
            png = np.asarray(Image.open(png_path))[:, :, :3].astype(np.int32)
            if ds.SamplesPerPixel == 3:
                diff = int(np.abs(ds.pixel_array.astype(np.int32) - png).max())
            else:
                v = ds.pixel_array.astype(np.float64) * float(ds.get("RescaleSlope", 1)) + float(ds.get("RescaleIntercept", 0))
                w, c = im["windowWith"], im["windowCenter"]
                # The window itself: the tags when present, else the picture's range after rescale.
                if "WindowWidth" in ds:
                    want = (int(ds.WindowWidth), int(ds.WindowCenter))
                else:
                    lo, hi = int(v.min()), int(v.max())
                    want = (max(1, hi - lo), lo + max(1, hi - lo) // 2)
                if (w, c) != want:
                    wrong.append(("window (width, centre)", (w, c), want))
                diff = int(np.abs(np.clip(255.0 / w * (w * 0.5 - c + v), 0, 255).astype(np.int32) - png[:, :, 0]).max())
            ok = not wrong and diff <= 1
            bad += not ok
            print(f"{name:11} {ds.file_meta.TransferSyntaxUID.name:28} tags {'ok' if not wrong else wrong}  max pixel difference {diff}  {'ok' if ok else 'DIFFERS'}")
    sys.exit(1 if bad else 0)


main()
