using System.Globalization;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>
/// The value representations an implicit-VR data set does not carry: every binary-VR tag of the
/// image pixel, image plane, modality/VOI LUT and palette modules, the common binary tags of the
/// acquisition, ultrasound and nuclear medicine modules, the sequences a reader meets in CT, MR
/// and secondary-capture files, and the text tags they are usually listed with. Group lengths
/// (gggg,0000) are UL and private creators (odd group, element 0010–00ff) LO.
/// </summary>
internal static class DicomDictionary
{
    /// <summary>
    /// Tags whose VR is US or SS depending on Pixel Representation (0028,0103); the dictionary
    /// lists them as US and the reader switches them to SS for signed pictures.
    /// </summary>
    public static readonly HashSet<uint> PixelRepresentationDependent =
    [
        0x00280106, 0x00280107, 0x00280108, 0x00280109, 0x00280110, 0x00280111, 0x00280120, 0x00280121,
        0x00281101, 0x00281102, 0x00281103, 0x00283002, 0x00409211, 0x00409216,
    ];

    private static readonly Dictionary<uint, string> Vrs = Build();

    /// <summary>The VR of the tag, or null when the dictionary does not know it.</summary>
    public static string? Lookup(ushort group, ushort element)
    {
        if (element == 0x0000)
            return "UL";
        if ((group & 1) == 1 && element is >= 0x0010 and <= 0x00FF)
            return "LO";
        if ((group & 0xFF01) == 0x6000)
            group = 0x6000; // overlay groups 6000–601e share one dictionary
        return Vrs.TryGetValue(((uint)group << 16) | element, out string? vr) ? vr : null;
    }

    /// <summary>Parses a "gggg,eeee" tag text; false for anything else.</summary>
    public static bool TryParse(string tag, out ushort group, out ushort element)
    {
        group = element = 0;
        return tag.Length == 9 && tag[4] == ','
            && ushort.TryParse(tag.AsSpan(0, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out group)
            && ushort.TryParse(tag.AsSpan(5, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out element);
    }

    private static Dictionary<uint, string> Build()
    {
        // (tag, VR) pairs grouped by module; group 0002 is always explicit and listed for completeness.
        (uint Tag, string Vr)[] entries =
        [
            // File meta information
            (0x00020001, "OB"), (0x00020002, "UI"), (0x00020003, "UI"), (0x00020010, "UI"), (0x00020012, "UI"),
            (0x00020013, "SH"), (0x00020016, "AE"), (0x00020100, "UI"), (0x00020102, "OB"),

            // SOP common, general study/series/equipment/image
            (0x00080005, "CS"), (0x00080008, "CS"), (0x00080012, "DA"), (0x00080013, "TM"), (0x00080014, "UI"),
            (0x00080016, "UI"), (0x00080018, "UI"), (0x00080020, "DA"), (0x00080021, "DA"), (0x00080022, "DA"),
            (0x00080023, "DA"), (0x0008002A, "DT"), (0x00080030, "TM"), (0x00080031, "TM"), (0x00080032, "TM"),
            (0x00080033, "TM"), (0x00080050, "SH"), (0x00080060, "CS"), (0x00080064, "CS"), (0x00080068, "CS"),
            (0x00080070, "LO"), (0x00080080, "LO"), (0x00080081, "ST"), (0x00080090, "PN"), (0x00080201, "SH"),
            (0x00081010, "SH"), (0x00081030, "LO"), (0x00081032, "SQ"), (0x0008103E, "LO"), (0x00081040, "LO"),
            (0x00081050, "PN"), (0x00081070, "PN"), (0x00081090, "LO"), (0x00081110, "SQ"), (0x00081111, "SQ"),
            (0x00081115, "SQ"), (0x00081120, "SQ"), (0x00081140, "SQ"), (0x00081150, "UI"), (0x00081155, "UI"),
            (0x00081160, "IS"), (0x00082111, "ST"), (0x00082112, "SQ"), (0x00082218, "SQ"), (0x00089205, "CS"),
            (0x00089206, "CS"), (0x00089207, "CS"), (0x00089215, "SQ"),

            // Patient
            (0x00100010, "PN"), (0x00100020, "LO"), (0x00100030, "DA"), (0x00100040, "CS"), (0x00101010, "AS"),
            (0x00101020, "DS"), (0x00101030, "DS"), (0x00104000, "LT"),

            // Acquisition (CT, MR, X-ray), binary values included
            (0x00180010, "LO"), (0x00180015, "CS"), (0x00180020, "CS"), (0x00180021, "CS"), (0x00180022, "CS"),
            (0x00180023, "CS"), (0x00180024, "SH"), (0x00180050, "DS"), (0x00180060, "DS"), (0x00180080, "DS"),
            (0x00180081, "DS"), (0x00180082, "DS"), (0x00180083, "DS"), (0x00180084, "DS"), (0x00180085, "SH"),
            (0x00180086, "IS"), (0x00180087, "DS"), (0x00180088, "DS"), (0x00180089, "IS"), (0x00180091, "IS"),
            (0x00180093, "DS"), (0x00180094, "DS"), (0x00180095, "DS"), (0x00181000, "LO"), (0x00181020, "LO"),
            (0x00181030, "LO"), (0x00181088, "IS"), (0x00181100, "DS"), (0x00181110, "DS"), (0x00181111, "DS"),
            (0x00181120, "DS"), (0x00181130, "DS"), (0x00181140, "CS"), (0x00181150, "IS"), (0x00181151, "IS"),
            (0x00181152, "IS"), (0x00181160, "SH"), (0x00181170, "IS"), (0x00181190, "DS"), (0x00181210, "SH"),
            (0x00181250, "SH"), (0x00181310, "US"), (0x00181312, "CS"), (0x00181314, "DS"), (0x00181316, "DS"),
            (0x00185100, "CS"), (0x00186011, "SQ"), (0x00186012, "US"), (0x00186014, "US"), (0x00186016, "UL"),
            (0x00186018, "UL"), (0x0018601A, "UL"), (0x0018601C, "UL"), (0x0018601E, "UL"), (0x00186020, "SL"),
            (0x00186022, "SL"), (0x00186024, "US"), (0x00186026, "US"), (0x00186028, "FD"), (0x0018602A, "FD"),
            (0x0018602C, "FD"), (0x0018602E, "FD"), (0x00186030, "UL"), (0x00189004, "CS"), (0x00189073, "FD"),
            (0x00189087, "FD"), (0x00189089, "FD"), (0x00189306, "FD"), (0x00189307, "FD"), (0x00189309, "FD"),
            (0x00189310, "FD"), (0x00189311, "FD"), (0x00189313, "FD"), (0x00189318, "FD"), (0x00189319, "FD"),
            (0x00189323, "CS"), (0x00189324, "FD"), (0x00189327, "FD"), (0x00189345, "FD"), (0x00189352, "FD"),

            // Relationship and image plane
            (0x0020000D, "UI"), (0x0020000E, "UI"), (0x00200010, "SH"), (0x00200011, "IS"), (0x00200012, "IS"),
            (0x00200013, "IS"), (0x00200020, "CS"), (0x00200032, "IS"), (0x00200037, "DS"), (0x00200052, "UI"),
            (0x00200060, "CS"), (0x00200100, "IS"), (0x00200105, "IS"), (0x00201002, "IS"), (0x00201040, "LO"),
            (0x00201041, "DS"), (0x00204000, "LT"), (0x00209056, "SH"), (0x00209057, "UL"), (0x00209128, "UL"),
            (0x00209153, "FD"), (0x00209157, "UL"), (0x00209221, "SQ"), (0x00209222, "SQ"), (0x00209241, "FL"),

            // Image pixel, palette, LUTs
            (0x00280002, "US"), (0x00280003, "US"), (0x00280004, "CS"), (0x00280006, "US"), (0x00280008, "IS"),
            (0x00280009, "AT"), (0x00280010, "US"), (0x00280011, "US"), (0x00280012, "US"), (0x00280030, "DS"),
            (0x00280034, "IS"), (0x00280051, "CS"), (0x00280100, "US"), (0x00280101, "US"), (0x00280102, "US"),
            (0x00280103, "US"), (0x00280106, "US"), (0x00280107, "US"), (0x00280108, "US"), (0x00280109, "US"),
            (0x00280110, "US"), (0x00280111, "US"), (0x00280120, "US"), (0x00280121, "US"), (0x00280300, "CS"),
            (0x00280301, "CS"), (0x00280302, "CS"), (0x00280303, "CS"), (0x00280a02, "CS"), (0x00280a04, "LO"),
            (0x00281040, "CS"), (0x00281041, "SS"), (0x00281050, "DS"), (0x00281051, "DS"), (0x00281052, "DS"),
            (0x00281053, "DS"), (0x00281054, "LO"), (0x00281055, "LO"), (0x00281056, "CS"), (0x00281101, "US"),
            (0x00281102, "US"), (0x00281103, "US"), (0x00281199, "UI"), (0x00281201, "OW"), (0x00281202, "OW"),
            (0x00281203, "OW"), (0x00281204, "OW"), (0x00281221, "OW"), (0x00281222, "OW"), (0x00281223, "OW"),
            (0x00281300, "CS"), (0x00282000, "OB"), (0x00282110, "CS"), (0x00282112, "DS"), (0x00282114, "CS"),
            (0x00283000, "SQ"), (0x00283002, "US"), (0x00283003, "LO"), (0x00283004, "LO"), (0x00283006, "US"),
            (0x00283010, "SQ"), (0x00286040, "US"), (0x00289001, "UL"), (0x00289002, "UL"), (0x00289099, "US"),
            (0x00289108, "CS"), (0x00289110, "SQ"), (0x00289132, "SQ"), (0x00289145, "SQ"),

            // Procedure, scheduling
            (0x00321060, "LO"), (0x00400008, "SQ"), (0x00400244, "DA"), (0x00400245, "TM"), (0x00400253, "SH"),
            (0x00400254, "LO"), (0x00400260, "SQ"), (0x00400275, "SQ"), (0x00400555, "SQ"), (0x0040A043, "SQ"),
            (0x0040A168, "SQ"), (0x00409096, "SQ"), (0x00409210, "SH"), (0x00409211, "US"), (0x00409212, "FD"),
            (0x00409216, "US"), (0x00409224, "FD"), (0x00409225, "FD"),

            // Nuclear medicine, PET
            (0x00540011, "US"), (0x00540016, "SQ"), (0x00540021, "US"), (0x00540053, "US"), (0x00540081, "US"),
            (0x00540220, "SQ"), (0x00540300, "SQ"), (0x00540410, "SQ"), (0x00540414, "SQ"), (0x00541001, "CS"),
            (0x00541002, "CS"), (0x00541300, "DS"), (0x00541330, "US"),

            // Overlays (group 6000) and curves are repeating groups; the first one is listed
            (0x60000010, "US"), (0x60000011, "US"), (0x60000040, "CS"), (0x60000050, "SS"), (0x60000100, "US"),
            (0x60000102, "US"), (0x60003000, "OW"),

            // Icon image, multi-frame functional groups, pixel data
            (0x00880200, "SQ"), (0x52009229, "SQ"), (0x52009230, "SQ"), (0x7FE00001, "OV"), (0x7FE00002, "OV"),
            (0x7FE00003, "UV"), (0x7FE00008, "OF"), (0x7FE00009, "OD"), (0x7FE00010, "OW"), (0xFFFAFFFA, "SQ"),
            (0xFFFCFFFC, "OB"),
        ];
        var map = new Dictionary<uint, string>(entries.Length);
        foreach (var (tag, vr) in entries)
            map[tag] = vr;
        return map;
    }
}
