#include "container.h"

#include <algorithm>
#include <cmath>
#include <cstring>
#include <sys/stat.h>
#if !defined(_WIN32)
#include <fcntl.h>
#include <unistd.h>
#endif

#include "bmff.h"

namespace tvx {

const char* to_string(ContainerError e) {
    switch (e) {
        case ContainerError::ok: return "ok";
        case ContainerError::io: return "io";
        case ContainerError::truncated_box: return "truncated_box";
        case ContainerError::bad_box_size: return "bad_box_size";
        case ContainerError::moov_too_large: return "moov_too_large";
        case ContainerError::no_moov: return "no_moov";
        case ContainerError::no_mesh_track: return "no_mesh_track";
        case ContainerError::bad_sample_entry: return "bad_sample_entry";
        case ContainerError::bad_sample_table: return "bad_sample_table";
        case ContainerError::over_limit: return "over_limit";
        case ContainerError::sample_outside_file: return "sample_outside_file";
        case ContainerError::bad_timing: return "bad_timing";
    }
    return "unknown";
}

bool MemorySource::read(uint64_t offset, void* dst, size_t n) {
    if (offset > size_ || n > size_ - offset) return false;
    std::memcpy(dst, data_ + offset, n);
    return true;
}

std::unique_ptr<FileSource> FileSource::open(const std::string& path) {
#if defined(_WIN32)
    std::FILE* f = std::fopen(path.c_str(), "rb");
    if (!f) return nullptr;
    struct _stat64 st;
    if (_fstat64(_fileno(f), &st) != 0 || !(st.st_mode & _S_IFREG)) {
        std::fclose(f);
        return nullptr;
    }
#else
    // A named pipe or a device would block the open (or every read) forever. Opening without
    // blocking and then asking what was opened leaves no gap for the path to be swapped between a
    // check and the open.
    const int fd = ::open(path.c_str(), O_RDONLY | O_NONBLOCK | O_CLOEXEC);
    if (fd < 0) return nullptr;
    struct stat st;
    if (::fstat(fd, &st) != 0 || !S_ISREG(st.st_mode) || ::fcntl(fd, F_SETFL, 0) != 0) {
        ::close(fd);
        return nullptr;
    }
    std::FILE* f = ::fdopen(fd, "rb");
    if (!f) {
        ::close(fd);
        return nullptr;
    }
#endif
    if (std::fseek(f, 0, SEEK_END) != 0) {
        std::fclose(f);
        return nullptr;
    }
    const long long end = ftello(f);
    if (end < 0) {
        std::fclose(f);
        return nullptr;
    }
    return std::unique_ptr<FileSource>(new FileSource(f, uint64_t(end)));
}

FileSource::~FileSource() { std::fclose(f_); }

bool FileSource::read(uint64_t offset, void* dst, size_t n) {
    if (offset > size_ || n > size_ - offset) return false;
    if (fseeko(f_, off_t(offset), SEEK_SET) != 0) return false;
    return std::fread(dst, 1, n, f_) == n;
}

uint32_t MeshTrack::frame_at(double sec) const {
    if (samples.empty()) return 0;
    const double frame = double(duration) / double(samples.size());
    const double t = std::max(0.0, sec) * timescale + 0.25 * frame;
    const auto it = std::upper_bound(start.begin(), start.end(), uint64_t(std::min(t, 1.8e19)));
    const size_t i = it == start.begin() ? 0 : size_t(it - start.begin()) - 1;
    return uint32_t(std::min(i, samples.size() - 1));
}

namespace {

struct Tables {
    Cursor stsd, stts, stsc, stsz, stco, stss;
    bool has_stsd = false, has_stts = false, has_stsc = false, has_stsz = false, has_stco = false, has_stss = false;
    bool co64 = false;
};

struct TrackParse {
    TrackSummary summary;
    Tables t;
};

bool full_box(Cursor& c, uint8_t& version) {
    uint32_t vf;
    if (!c.be32(vf)) return false;
    version = uint8_t(vf >> 24);
    return true;
}

ContainerError parse_stbl(Cursor c, Tables& t) {
    while (c.left() > 0) {
        uint32_t type;
        Cursor body;
        if (ContainerError e = next_box(c, type, body); e != ContainerError::ok) return e;
        if (type == fourcc("stsd")) t.stsd = body, t.has_stsd = true;
        else if (type == fourcc("stts")) t.stts = body, t.has_stts = true;
        else if (type == fourcc("stsc")) t.stsc = body, t.has_stsc = true;
        else if (type == fourcc("stsz")) t.stsz = body, t.has_stsz = true;
        else if (type == fourcc("stco")) t.stco = body, t.has_stco = true, t.co64 = false;
        else if (type == fourcc("co64")) t.stco = body, t.has_stco = true, t.co64 = true;
        else if (type == fourcc("stss")) t.stss = body, t.has_stss = true;
    }
    return ContainerError::ok;
}

// 8.4: mdia holds mdhd (timescale), hdlr (the track's kind) and minf/stbl (the sample tables).
ContainerError parse_mdia(Cursor c, TrackParse& tp) {
    while (c.left() > 0) {
        uint32_t type;
        Cursor body;
        if (ContainerError e = next_box(c, type, body); e != ContainerError::ok) return e;
        uint8_t version;
        if (type == fourcc("mdhd")) {
            if (!full_box(body, version)) return ContainerError::bad_sample_table;
            uint32_t ts32, d32;
            uint64_t d64;
            if (version == 1) {
                if (!body.skip(16) || !body.be32(ts32) || !body.be64(d64)) return ContainerError::bad_sample_table;
                tp.summary.duration = d64;
            } else {
                if (!body.skip(8) || !body.be32(ts32) || !body.be32(d32)) return ContainerError::bad_sample_table;
                tp.summary.duration = d32;
            }
            tp.summary.timescale = ts32;
        } else if (type == fourcc("hdlr")) {
            uint32_t handler;
            if (!full_box(body, version) || !body.skip(4) || !body.be32(handler)) return ContainerError::bad_sample_table;
            std::memcpy(tp.summary.handler, fourcc_text(handler).c_str(), 4);
        } else if (type == fourcc("minf")) {
            while (body.left() > 0) {
                uint32_t t2;
                Cursor b2;
                if (ContainerError e = next_box(body, t2, b2); e != ContainerError::ok) return e;
                if (t2 == fourcc("stbl"))
                    if (ContainerError e = parse_stbl(b2, tp.t); e != ContainerError::ok) return e;
            }
        }
    }
    return ContainerError::ok;
}

ContainerError parse_trak(Cursor c, TrackParse& tp) {
    while (c.left() > 0) {
        uint32_t type;
        Cursor body;
        if (ContainerError e = next_box(c, type, body); e != ContainerError::ok) return e;
        if (type == fourcc("tkhd")) {
            uint8_t version;
            uint32_t id;
            if (!full_box(body, version) || !body.skip(version == 1 ? 16 : 8) || !body.be32(id))
                return ContainerError::bad_sample_table;
            tp.summary.track_id = id;
            // Width and height close the box as 16.16 fixed point.
            if (body.size >= 8) {
                Cursor tail(body.data + body.size - 8, 8);
                uint32_t w, h;
                tail.be32(w);
                tail.be32(h);
                tp.summary.width = w >> 16;
                tp.summary.height = h >> 16;
            }
        } else if (type == fourcc("mdia")) {
            if (ContainerError e = parse_mdia(body, tp); e != ContainerError::ok) return e;
        }
    }
    // Summaries for inspection: the first sample entry's format and the sample counts.
    if (tp.t.has_stsd) {
        Cursor s = tp.t.stsd;
        uint8_t version;
        uint32_t count, esize, etype;
        if (full_box(s, version) && s.be32(count) && count > 0 && s.be32(esize) && s.be32(etype))
            std::memcpy(tp.summary.codec, fourcc_text(etype).c_str(), 4);
    }
    if (tp.t.has_stsz) {
        Cursor s = tp.t.stsz;
        uint8_t version;
        uint32_t size, count;
        if (full_box(s, version) && s.be32(size) && s.be32(count)) tp.summary.sample_count = count;
    }
    if (tp.t.has_stss) {
        Cursor s = tp.t.stss;
        uint8_t version;
        uint32_t count;
        if (full_box(s, version) && s.be32(count)) tp.summary.sync_count = count;
    }
    return ContainerError::ok;
}

ContainerError read_sample_entry(Cursor s, MeshConfig& cfg) {
    uint8_t version;
    uint32_t count;
    if (!full_box(s, version) || !s.be32(count) || count < 1) return ContainerError::bad_sample_entry;
    uint32_t type;
    Cursor entry;
    if (ContainerError e = next_box(s, type, entry); e != ContainerError::ok) return e;
    uint8_t unused;
    // SampleEntry (8.5.2): six reserved bytes and the data reference index, then our configuration.
    if (!entry.skip(8) || !entry.u8(cfg.version) || !entry.u8(cfg.position_bits) || !entry.u8(cfg.normal_bits) ||
        !entry.u8(cfg.uv_bits) || !entry.be32(cfg.max_vertices) || !entry.be32(cfg.max_triangles))
        return ContainerError::bad_sample_entry;
    (void)unused;
    // Versions 1 and 2 held frames of formats this decoder no longer reads (varint indices;
    // residuals as byte planes only).
    if (cfg.version != kFrameVersion) return ContainerError::bad_sample_entry;
    return ContainerError::ok;
}

ContainerError build_samples(Tables& t, uint64_t file_size, const ContainerLimits& lim, MeshTrack& out) {
    if (!t.has_stsz || !t.has_stco || !t.has_stsc || !t.has_stts) return ContainerError::bad_sample_table;
    uint8_t version;

    // 8.7.3 sample sizes.
    Cursor& z = t.stsz;
    uint32_t fixed, count;
    if (!full_box(z, version) || !z.be32(fixed) || !z.be32(count)) return ContainerError::bad_sample_table;
    if (count > lim.max_samples) return ContainerError::over_limit;
    if (count == 0) return ContainerError::bad_sample_table;
    if (fixed == 0 && z.left() / 4 < count) return ContainerError::bad_sample_table;
    out.samples.resize(count);
    for (uint32_t i = 0; i < count; ++i) {
        uint32_t s = fixed;
        if (fixed == 0) z.be32(s);
        if (s > lim.max_sample_bytes) return ContainerError::over_limit;
        out.samples[i].size = s;
    }

    // 8.7.5 chunk offsets.
    Cursor& o = t.stco;
    uint32_t chunks;
    if (!full_box(o, version) || !o.be32(chunks)) return ContainerError::bad_sample_table;
    if (chunks == 0 || o.left() / (t.co64 ? 8 : 4) < chunks) return ContainerError::bad_sample_table;

    // 8.7.4 sample-to-chunk runs, expanded while walking the chunks.
    Cursor& c = t.stsc;
    uint32_t runs;
    if (!full_box(c, version) || !c.be32(runs)) return ContainerError::bad_sample_table;
    if (runs == 0 || c.left() / 12 < runs) return ContainerError::bad_sample_table;
    std::vector<uint32_t> first(runs), per(runs);
    for (uint32_t r = 0; r < runs; ++r) {
        uint32_t desc;
        c.be32(first[r]);
        c.be32(per[r]);
        c.be32(desc);
        if (first[r] < 1 || first[r] > chunks || (r > 0 && first[r] <= first[r - 1]) || per[r] == 0)
            return ContainerError::bad_sample_table;
    }
    if (first[0] != 1) return ContainerError::bad_sample_table;
    uint32_t sample = 0;
    for (uint32_t r = 0; r < runs; ++r) {
        const uint32_t last = r + 1 < runs ? first[r + 1] - 1 : chunks;
        for (uint32_t ch = first[r]; ch <= last; ++ch) {
            uint64_t off = 0;
            if (t.co64) {
                o.be64(off);
            } else {
                uint32_t o32 = 0;
                o.be32(o32);
                off = o32;
            }
            for (uint32_t k = 0; k < per[r]; ++k) {
                if (sample >= count) return ContainerError::bad_sample_table;
                SampleRef& s = out.samples[sample++];
                if (off > file_size || s.size > file_size - off) return ContainerError::sample_outside_file;
                s.offset = off;
                off += s.size;
            }
        }
    }
    if (sample != count) return ContainerError::bad_sample_table;

    // 8.6.1.2 decoding times.
    Cursor& d = t.stts;
    uint32_t entries;
    if (!full_box(d, version) || !d.be32(entries)) return ContainerError::bad_timing;
    if (d.left() / 8 < entries) return ContainerError::bad_timing;
    out.start.resize(count);
    uint64_t time = 0;
    sample = 0;
    for (uint32_t e = 0; e < entries; ++e) {
        uint32_t n, delta;
        d.be32(n);
        d.be32(delta);
        if (n > count - sample) return ContainerError::bad_timing;
        for (uint32_t k = 0; k < n; ++k) {
            out.start[sample++] = time;
            time += delta;
        }
    }
    if (sample != count || time == 0) return ContainerError::bad_timing;
    out.duration = time;

    // 8.6.2 sync samples; without the box every sample is one.
    out.key_frames.clear();
    if (t.has_stss) {
        Cursor& s = t.stss;
        uint32_t n;
        if (!full_box(s, version) || !s.be32(n)) return ContainerError::bad_sample_table;
        if (n > count || s.left() / 4 < n) return ContainerError::bad_sample_table;
        out.key_frames.reserve(n);
        for (uint32_t i = 0; i < n; ++i) {
            uint32_t k;
            s.be32(k);
            if (k < 1 || k > count || (!out.key_frames.empty() && k - 1 <= out.key_frames.back()))
                return ContainerError::bad_sample_table;
            out.key_frames.push_back(k - 1);
        }
    } else {
        out.key_frames.resize(count);
        for (uint32_t i = 0; i < count; ++i) out.key_frames[i] = i;
    }
    return ContainerError::ok;
}

}  // namespace

ContainerError read_container(ByteSource& src, MeshTrack& out, const ContainerLimits& lim) {
    out = MeshTrack{};
    const uint64_t file_size = src.size();
    uint64_t pos = 0;
    std::vector<uint8_t> moov;
    bool found = false;
    // Top-level boxes are walked by their headers only; media data is never read here.
    while (pos < file_size) {
        uint8_t h[16];
        if (file_size - pos < 8 || !src.read(pos, h, 8)) return ContainerError::truncated_box;
        Cursor hc(h, 8);
        uint32_t size32, type;
        hc.be32(size32);
        hc.be32(type);
        uint64_t size = size32, header = 8;
        if (size32 == 1) {
            if (file_size - pos < 16 || !src.read(pos + 8, h + 8, 8)) return ContainerError::truncated_box;
            Cursor lc(h + 8, 8);
            lc.be64(size);
            header = 16;
        } else if (size32 == 0) {
            size = file_size - pos;
        }
        if (size < header) return ContainerError::bad_box_size;
        if (size > file_size - pos) return ContainerError::truncated_box;
        if (type == fourcc("moov") && !found) {
            if (size - header > lim.max_moov_bytes) return ContainerError::moov_too_large;
            moov.resize(size_t(size - header));
            if (!src.read(pos + header, moov.data(), moov.size())) return ContainerError::io;
            found = true;
        }
        pos += size;
    }
    if (!found) return ContainerError::no_moov;

    Cursor c(moov.data(), moov.size());
    bool have_mesh = false;
    Tables mesh_tables;
    while (c.left() > 0) {
        uint32_t type;
        Cursor body;
        if (ContainerError e = next_box(c, type, body); e != ContainerError::ok) return e;
        if (type != fourcc("trak")) continue;
        TrackParse tp;
        if (ContainerError e = parse_trak(body, tp); e != ContainerError::ok) return e;
        const bool mesh = std::memcmp(tp.summary.handler, "meta", 4) == 0 && std::memcmp(tp.summary.codec, "tvxm", 4) == 0;
        if (mesh && !have_mesh) {
            have_mesh = true;
            mesh_tables = tp.t;
            out.timescale = tp.summary.timescale;
        }
        out.tracks.push_back(tp.summary);
    }
    if (!have_mesh) return ContainerError::no_mesh_track;
    if (out.timescale == 0) return ContainerError::bad_timing;
    if (ContainerError e = read_sample_entry(mesh_tables.stsd, out.config); e != ContainerError::ok) return e;
    // The sample tables are read from private copies of the cursors, so the summaries stay intact.
    return build_samples(mesh_tables, file_size, lim, out);
}

// --- writing -------------------------------------------------------------------------------------

namespace {

Box leaf(const char (&type)[5], std::vector<uint8_t> body) {
    Box b;
    b.type = fourcc(type);
    b.body = std::move(body);
    return b;
}

Box node(const char (&type)[5], std::vector<Box> children) {
    Box b;
    b.type = fourcc(type);
    b.container = true;
    b.children = std::move(children);
    return b;
}

void matrix(Writer& w) {
    const uint32_t m[9] = {0x00010000, 0, 0, 0, 0x00010000, 0, 0, 0, 0x40000000};
    for (uint32_t v : m) w.be32(v);
}

std::vector<uint8_t> mvhd(uint32_t timescale, uint32_t duration, uint32_t next_track) {
    Writer w;
    w.be32(0);
    w.be32(0);
    w.be32(0);
    w.be32(timescale);
    w.be32(duration);
    w.be32(0x00010000);
    w.be16(0x0100);
    w.zeros(10);
    matrix(w);
    w.zeros(24);
    w.be32(next_track);
    return w.out;
}

struct Stts {
    std::vector<std::pair<uint32_t, uint32_t>> runs;  // count, delta
    uint64_t total() const {
        uint64_t t = 0;
        for (auto& r : runs) t += uint64_t(r.first) * r.second;
        return t;
    }
    uint64_t count() const {
        uint64_t n = 0;
        for (auto& r : runs) n += r.first;
        return n;
    }
};

Box mesh_trak(const WriteInput& in, uint32_t track_id, uint32_t timescale, const Stts& stts, uint32_t movie_timescale,
              uint64_t chunk_offset) {
    const uint64_t media_duration = stts.total();
    const uint32_t movie_duration = uint32_t(media_duration * movie_timescale / timescale);
    Writer tk;
    tk.be32(0x00000003);  // enabled, in movie
    tk.be32(0);
    tk.be32(0);
    tk.be32(track_id);
    tk.be32(0);
    tk.be32(movie_duration);
    tk.zeros(8);
    tk.be16(0);
    tk.be16(0);
    tk.be16(0);
    tk.be16(0);
    matrix(tk);
    tk.be32(0);
    tk.be32(0);

    Writer md;
    md.be32(0);
    md.be32(0);
    md.be32(0);
    md.be32(timescale);
    md.be32(uint32_t(media_duration));
    md.be16(0x55c4);  // "und"
    md.be16(0);

    Writer hd;
    hd.be32(0);
    hd.be32(0);
    hd.fourcc("meta");
    hd.zeros(12);
    const char name[] = "Tarvex mesh";
    hd.bytes(reinterpret_cast<const uint8_t*>(name), sizeof name);

    Writer dref;
    dref.be32(0);
    dref.be32(1);
    dref.be32(12);
    dref.fourcc("url ");
    dref.be32(1);  // self-contained

    Writer sd;
    sd.be32(0);
    sd.be32(1);
    sd.be32(8 + 8 + 12);
    sd.fourcc("tvxm");
    sd.zeros(6);
    sd.be16(1);
    sd.u8(in.config.version);
    sd.u8(in.config.position_bits);
    sd.u8(in.config.normal_bits);
    sd.u8(in.config.uv_bits);
    sd.be32(in.config.max_vertices);
    sd.be32(in.config.max_triangles);

    Writer ts;
    ts.be32(0);
    ts.be32(uint32_t(stts.runs.size()));
    for (auto& r : stts.runs) {
        ts.be32(r.first);
        ts.be32(r.second);
    }

    Writer sc;
    sc.be32(0);
    sc.be32(1);
    sc.be32(1);
    sc.be32(uint32_t(in.samples.size()));
    sc.be32(1);

    Writer sz;
    sz.be32(0);
    sz.be32(0);
    sz.be32(uint32_t(in.samples.size()));
    for (auto& s : in.samples) sz.be32(uint32_t(s.bytes.size()));

    Writer co;
    co.be32(0);
    co.be32(1);
    co.be32(uint32_t(chunk_offset));

    Writer ss;
    ss.be32(0);
    uint32_t keys = 0;
    for (auto& s : in.samples) keys += s.key;
    ss.be32(keys);
    for (size_t i = 0; i < in.samples.size(); ++i)
        if (in.samples[i].key) ss.be32(uint32_t(i + 1));

    Writer nm;
    nm.be32(0);

    return node("trak", {leaf("tkhd", tk.out),
                         node("mdia", {leaf("mdhd", md.out), leaf("hdlr", hd.out),
                                       node("minf", {leaf("nmhd", nm.out),
                                                     node("dinf", {leaf("dref", dref.out)}),
                                                     node("stbl", {leaf("stsd", sd.out), leaf("stts", ts.out),
                                                                   leaf("stsc", sc.out), leaf("stsz", sz.out),
                                                                   leaf("stco", co.out), leaf("stss", ss.out)})})})});
}

struct MdatRange {
    uint64_t old_start, old_end, new_start;
};

bool remap_offsets(Box& b, const std::vector<MdatRange>& ranges, std::string& error) {
    if (b.container) {
        for (Box& c : b.children)
            if (!remap_offsets(c, ranges, error)) return false;
        return true;
    }
    const bool co64 = b.type == fourcc("co64");
    if (b.type != fourcc("stco") && !co64) return true;
    Cursor c(b.body.data(), b.body.size());
    uint32_t vf, n;
    if (!c.be32(vf) || !c.be32(n) || c.left() / (co64 ? 8 : 4) < n) {
        error = "the texture file has a malformed chunk offset table";
        return false;
    }
    Writer w;
    w.be32(vf);
    w.be32(n);
    for (uint32_t i = 0; i < n; ++i) {
        uint64_t off = 0;
        if (co64) {
            c.be64(off);
        } else {
            uint32_t o = 0;
            c.be32(o);
            off = o;
        }
        const MdatRange* r = nullptr;
        for (const MdatRange& m : ranges)
            if (off >= m.old_start && off < m.old_end) r = &m;
        if (!r) {
            error = "the texture file has a chunk outside its media data";
            return false;
        }
        const uint64_t moved = off - r->old_start + r->new_start;
        if (co64) {
            w.be64(moved);
        } else {
            if (moved > 0xffffffffu) {
                error = "the container would exceed 4 GiB";
                return false;
            }
            w.be32(uint32_t(moved));
        }
    }
    b.body = std::move(w.out);
    return true;
}

}  // namespace

bool write_container(const WriteInput& in, std::vector<uint8_t>& out, std::string& error) {
    if (in.samples.empty()) {
        error = "no mesh frames";
        return false;
    }
    Box moov = node("moov", {});
    std::vector<std::pair<uint64_t, uint64_t>> mdats;  // payload start, end in the texture file
    uint32_t timescale = in.timescale;
    uint32_t movie_timescale = in.timescale;
    Stts stts;
    stts.runs.push_back({uint32_t(in.samples.size()), in.sample_duration});
    uint32_t next_track = 2;

    if (!in.texture_mp4.empty()) {
        Cursor c(in.texture_mp4.data(), in.texture_mp4.size());
        bool have_moov = false;
        while (c.left() > 0) {
            const size_t start = c.pos;
            uint32_t type;
            Cursor body;
            if (next_box(c, type, body) != ContainerError::ok) {
                error = "the texture file is not a readable MP4";
                return false;
            }
            if (type == fourcc("moov")) {
                std::vector<Box> kids;
                if (parse_tree(body, kids) != ContainerError::ok) {
                    error = "the texture file's movie box is malformed";
                    return false;
                }
                moov.children = std::move(kids);
                have_moov = true;
            } else if (type == fourcc("mdat")) {
                const uint64_t payload = uint64_t(body.data - in.texture_mp4.data());
                mdats.push_back({payload, payload + body.size});
            }
            (void)start;
        }
        Box* mvhd_box = moov.find(fourcc("mvhd"));
        if (!have_moov || !mvhd_box || mvhd_box->body.size() < 100) {
            error = "the texture file has no movie header";
            return false;
        }
        Cursor mh(mvhd_box->body.data(), mvhd_box->body.size());
        uint32_t vf;
        mh.be32(vf);
        mh.skip((vf >> 24) == 1 ? 16 : 8);
        mh.be32(movie_timescale);
        // The mesh track copies the texture track's timing, so frame i of both starts at the same time.
        bool found_video = false;
        for (Box& trak : moov.children) {
            if (trak.type != fourcc("trak")) continue;
            Box* mdia = trak.find(fourcc("mdia"));
            Box* hdlr = mdia ? mdia->find(fourcc("hdlr")) : nullptr;
            Box* mdhd = mdia ? mdia->find(fourcc("mdhd")) : nullptr;
            Box* minf = mdia ? mdia->find(fourcc("minf")) : nullptr;
            Box* stbl = minf ? minf->find(fourcc("stbl")) : nullptr;
            Box* tts = stbl ? stbl->find(fourcc("stts")) : nullptr;
            if (!hdlr || hdlr->body.size() < 12 || !mdhd || !tts) continue;
            if (std::memcmp(hdlr->body.data() + 8, "vide", 4) != 0 || found_video) continue;
            found_video = true;
            Cursor md(mdhd->body.data(), mdhd->body.size());
            md.be32(vf);
            md.skip((vf >> 24) == 1 ? 16 : 8);
            md.be32(timescale);
            Cursor t(tts->body.data(), tts->body.size());
            uint32_t n;
            t.be32(vf);
            t.be32(n);
            stts.runs.clear();
            for (uint32_t i = 0; i < n && t.left() >= 8; ++i) {
                uint32_t cnt, delta;
                t.be32(cnt);
                t.be32(delta);
                stts.runs.push_back({cnt, delta});
            }
        }
        if (!found_video || timescale == 0) {
            error = "the texture file has no video track";
            return false;
        }
        if (stts.count() != in.samples.size()) {
            error = "the texture has " + std::to_string(stts.count()) + " frames but the mesh sequence has " +
                    std::to_string(in.samples.size());
            return false;
        }
        Cursor nt(mvhd_box->body.data() + mvhd_box->body.size() - 4, 4);
        nt.be32(next_track);
        if (next_track == 0 || next_track == 0xffffffffu) next_track = uint32_t(moov.children.size()) + 1;
        Writer fix;
        fix.bytes(mvhd_box->body.data(), mvhd_box->body.size() - 4);
        fix.be32(next_track + 1);
        mvhd_box->body = std::move(fix.out);
    } else {
        moov.children.push_back(leaf("mvhd", mvhd(timescale, uint32_t(stts.total()), 2)));
        next_track = 1;
    }

    Writer ftyp;
    ftyp.fourcc("isom");
    ftyp.be32(0x200);
    ftyp.fourcc("isom");
    ftyp.fourcc("iso2");
    ftyp.fourcc("avc1");
    ftyp.fourcc("mp41");
    const Box ftyp_box = leaf("ftyp", ftyp.out);

    uint64_t texture_bytes = 0;
    for (auto& m : mdats) texture_bytes += m.second - m.first;
    uint64_t mesh_bytes = 0;
    for (auto& s : in.samples) mesh_bytes += s.bytes.size();

    // The movie box goes first so players can start without seeking; its size does not depend on
    // the offsets it holds, so lay it out once with placeholders, then with the real offsets.
    moov.children.push_back(mesh_trak(in, next_track, timescale, stts, movie_timescale, 0));
    const uint64_t mdat_payload = ftyp_box.size() + moov.size() + 8;
    if (mdat_payload + texture_bytes + mesh_bytes > 0xffffffffu) {
        error = "the container would exceed 4 GiB";
        return false;
    }
    std::vector<MdatRange> ranges;
    uint64_t at = mdat_payload;
    for (auto& m : mdats) {
        ranges.push_back({m.first, m.second, at});
        at += m.second - m.first;
    }
    moov.children.pop_back();
    for (Box& b : moov.children)
        if (b.type == fourcc("trak") && !remap_offsets(b, ranges, error)) return false;
    moov.children.push_back(mesh_trak(in, next_track, timescale, stts, movie_timescale, at));

    Writer w;
    ftyp_box.write(w);
    moov.write(w);
    w.be32(uint32_t(8 + texture_bytes + mesh_bytes));
    w.fourcc("mdat");
    for (auto& m : mdats) w.bytes(in.texture_mp4.data() + m.first, size_t(m.second - m.first));
    for (auto& s : in.samples) w.bytes(s.bytes);
    out = std::move(w.out);
    return true;
}

bool write_file(const std::string& path, const std::vector<uint8_t>& bytes) {
    std::FILE* f = std::fopen(path.c_str(), "wb");
    if (!f) return false;
    const bool ok = std::fwrite(bytes.data(), 1, bytes.size(), f) == bytes.size();
    return std::fclose(f) == 0 && ok;
}

bool read_file(const std::string& path, std::vector<uint8_t>& bytes) {
    auto src = FileSource::open(path);
    if (!src || src->size() > (uint64_t(1) << 32)) return false;
    bytes.resize(size_t(src->size()));
    return src->read(0, bytes.data(), bytes.size());
}

}  // namespace tvx
