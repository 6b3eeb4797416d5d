#include "reader.h"

#include <algorithm>
#include <cmath>
#include <cstring>
#include <utility>

#include "http_source.h"

namespace tvx {

std::unique_ptr<Stream> Stream::open(std::unique_ptr<ByteSource> src, const Limits& limits, std::string& error) {
    auto s = std::unique_ptr<Stream>(new Stream());
    const ContainerError e = read_container(*src, s->track_);
    if (e != ContainerError::ok) {
        error = to_string(e);
        return nullptr;
    }
    if (s->track_.key_frames.empty() || s->track_.key_frames[0] != 0) {
        error = "first frame is not a key frame";
        return nullptr;
    }
    // The sample entry names the track's largest frame; a frame above it is refused rather than
    // allowed to make every caller allocate for it.
    const MeshConfig& cfg = s->track_.config;
    s->limits_.max_vertices = std::min(limits.max_vertices, cfg.max_vertices);
    s->limits_.max_triangles = std::min(limits.max_triangles, cfg.max_triangles);
    s->src_ = std::move(src);
    return s;
}

bool Stream::decode_one(uint32_t index, std::string& error) {
    const SampleRef& ref = track_.samples[index];
    bytes_.resize(ref.size);
    if (!src_->read(ref.offset, bytes_.data(), bytes_.size())) {
        error = "cannot read frame " + std::to_string(index);
        last_ = -1;
        return false;
    }
    const bool follows = last_ >= 0 && uint64_t(last_) + 1 == index;
    const DecodeError e = decode_frame(bytes_.data(), bytes_.size(), follows ? &prev1_ : nullptr,
                                       follows && chain_ >= 2 ? &prev2_ : nullptr, cur_, scratch_, limits_);
    if (e != DecodeError::ok) {
        error = "frame " + std::to_string(index) + ": " + to_string(e);
        last_ = -1;
        return false;
    }
    chain_ = cur_.key ? 1 : chain_ + 1;
    std::swap(prev2_, prev1_);
    std::swap(prev1_, cur_);
    last_ = index;
    return true;
}

bool Stream::decode(uint32_t index, Slot& out, std::string& error) {
    if (index >= track_.frame_count()) {
        error = "frame " + std::to_string(index) + " is past the end";
        return false;
    }
    if (!(last_ >= 0 && uint64_t(last_) + 1 == index)) {
        // Start over from the key frame at or before the wanted frame.
        const auto& keys = track_.key_frames;
        const auto it = std::upper_bound(keys.begin(), keys.end(), index);
        uint32_t k = *(it - 1);
        if (last_ >= int64_t(k) && last_ < int64_t(index)) k = uint32_t(last_) + 1;
        for (; k < index; ++k)
            if (!decode_one(k, error)) return false;
    }
    if (!decode_one(index, error)) return false;

    const QuantFrame& f = prev1_;
    out.index = int32_t(index);
    out.pts = float(double(track_.start[index]) / track_.timescale);
    out.vertex_count = f.vertex_count;
    out.triangle_count = f.triangle_count;
    out.has_uvs = f.has_uvs;
    const uint64_t n = std::max<uint64_t>(f.vertex_count, uint64_t(f.triangle_count) * 3);
    out.entries = uint32_t((n + 2) / 3 * 3);
    out.pos.resize(size_t(f.vertex_count) * 3);
    out.nrm.resize(size_t(f.vertex_count) * 3);
    dequantize(f, out.pos.data(), out.nrm.data(), nullptr);
    if (!uvs_ || f.uv_id == 0 || f.uv_id != uvs_id_) {
        auto uv = std::make_shared<std::vector<float>>(size_t(f.vertex_count) * 2);
        dequantize(f, nullptr, nullptr, uv->data());
        uvs_ = std::move(uv);
        uvs_id_ = f.uv_id;
    }
    out.uv = uvs_;
    out.uv_id = f.uv_id;
    // One copy of the triangle list per group rather than per frame.
    if (!indices_ || f.topology == 0 || f.topology != indices_topology_) {
        indices_ = std::make_shared<const std::vector<uint32_t>>(f.indices);
        indices_topology_ = f.topology;
    }
    out.idx = indices_;
    out.topology = f.topology;
    return true;
}

Reader::~Reader() { close(); }

void Reader::note_locked(std::string text) {
    if (messages_.size() < 64) messages_.push_back("[MeshPlayerPlugin] " + std::move(text));
}

std::vector<std::string> Reader::take_messages() {
    std::lock_guard<std::mutex> lk(m_);
    return std::exchange(messages_, {});
}

void Reader::stop_worker() {
    {
        std::lock_guard<std::mutex> lk(m_);
        stop_ = true;
        playing_ = false;
    }
    cv_.notify_all();
    if (!worker_.joinable()) {
        std::lock_guard<std::mutex> lk(m_);
        stop_ = false;
        return;
    }
    // The worker may be waiting on a network read; a pause must not wait for a stalled server.
    // stream_ changes only on this (the caller's) thread, so it is safe to use here.
    if (stream_) stream_->interrupt(true);
    worker_.join();
    if (stream_) stream_->interrupt(false);
    std::lock_guard<std::mutex> lk(m_);
    stop_ = false;
}

bool Reader::open(const char* src, int32_t type) {
    if (!src || (type != 0 && type != 1)) return false;
    std::string path = src;
    if (path.rfind("file://", 0) == 0) path = path.substr(7);
    if (path.rfind("rtmp", 0) == 0) {
        // A live stream has no byte ranges to seek in, and this reader plays only files and http(s).
        std::lock_guard<std::mutex> lk(m_);
        note_locked("open failed: rtmp sources are not supported (only files and http(s) addresses)");
        return false;
    }
    if (path.rfind("http", 0) == 0) {
        // The address is not repeated in messages: it may carry a token.
        std::string error;
        std::unique_ptr<ByteSource> remote = HttpSource::open(path, error);
        if (!remote) {
            std::lock_guard<std::mutex> lk(m_);
            note_locked("open failed: http source: " + error);
            return false;
        }
        return open(std::move(remote), type, "http source");
    }
    std::unique_ptr<ByteSource> bytes = FileSource::open(path);
    if (!bytes) {
        std::lock_guard<std::mutex> lk(m_);
        note_locked("open failed: cannot open the file (missing, unreadable or not a regular file)");
        return false;
    }
    return open(std::move(bytes), type, "file");
}

bool Reader::open(std::unique_ptr<ByteSource> src, int32_t type, const std::string& what) {
    if (!src || (type != 0 && type != 1)) return false;
    std::string error;
    std::unique_ptr<Stream> stream = Stream::open(std::move(src), limits_, error);
    if (!stream) {
        std::lock_guard<std::mutex> lk(m_);
        note_locked("open failed: " + what + ": " + error);
        return false;
    }
    stop_worker();
    std::lock_guard<std::mutex> dl(decode_m_);
    std::lock_guard<std::mutex> lk(m_);
    stream_ = std::move(stream);
    drop_window_locked();
    if (current_) to_spare_locked(std::move(current_));
    position_ = decode_next_ = min_wanted_ = 0;
    held_peak_ = held_bytes_locked();
    note_locked("opened " + std::to_string(stream_->track().frame_count()) + " frames");
    return true;
}

void Reader::close() {
    stop_worker();
    std::lock_guard<std::mutex> dl(decode_m_);
    std::lock_guard<std::mutex> lk(m_);
    stream_.reset();
    drop_window_locked();
    current_.reset();
    spare_.clear();
    position_ = decode_next_ = min_wanted_ = 0;
    written_ = Written{};
}

void Reader::info(float* duration, float* fps, int32_t* frames) {
    std::lock_guard<std::mutex> lk(m_);
    const MeshTrack* t = stream_ ? &stream_->track() : nullptr;
    if (duration) *duration = t ? float(t->duration_sec()) : 0.0f;
    if (fps) *fps = t ? float(t->fps()) : 0.0f;
    if (frames) *frames = t ? int32_t(t->frame_count()) : 0;
}

void Reader::set_flip(int32_t value) {
    std::lock_guard<std::mutex> lk(m_);
    flip_ = value == 1;
}

void Reader::drop_window_locked() {
    ++generation_;
    while (!window_.empty()) {
        to_spare_locked(std::move(window_.front()));
        window_.pop_front();
    }
}

std::unique_ptr<Slot> Reader::spare_locked() {
    if (spare_.empty()) return std::make_unique<Slot>();
    auto s = std::move(spare_.back());
    spare_.pop_back();
    return s;
}

namespace {
size_t owned_bytes(const Slot& s) { return (s.pos.capacity() + s.nrm.capacity()) * sizeof(float); }
}  // namespace

void Reader::to_spare_locked(std::unique_ptr<Slot> s) {
    // A spare's shared buffers belong to frames it no longer holds; keeping them would keep
    // another group's triangles alive.
    s->uv.reset();
    s->idx.reset();
    if (held_bytes_locked() + owned_bytes(*s) > budget_) return;  // freed here
    spare_.push_back(std::move(s));
}

size_t Reader::held_bytes_locked(const Slot* extra) const {
    size_t bytes = inflight_bytes_;
    const void* shared[2 * (kMaxWindow + 4)];
    size_t n_shared = 0;
    auto add = [&](const Slot* s) {
        if (!s) return;
        bytes += owned_bytes(*s);
        const void* ptrs[2] = {s->uv.get(), s->idx.get()};
        const size_t sizes[2] = {s->uv ? s->uv->capacity() * sizeof(float) : 0,
                                 s->idx ? s->idx->capacity() * sizeof(uint32_t) : 0};
        for (int k = 0; k < 2; ++k) {
            if (!ptrs[k]) continue;
            bool seen = false;
            for (size_t i = 0; i < n_shared && !seen; ++i) seen = shared[i] == ptrs[k];
            if (seen) continue;
            if (n_shared < sizeof shared / sizeof *shared) shared[n_shared++] = ptrs[k];
            bytes += sizes[k];
        }
    };
    for (const auto& s : window_) add(s.get());
    add(current_.get());
    add(extra);
    for (const auto& s : spare_) bytes += owned_bytes(*s);  // spares hold no shared buffers
    return bytes;
}

void Reader::note_held_locked(const Slot* extra) { held_peak_ = std::max(held_peak_, held_bytes_locked(extra)); }

int64_t Reader::decoded_bytes_peak() {
    std::lock_guard<std::mutex> lk(m_);
    return int64_t(held_peak_);
}

void Reader::insert_locked(std::unique_ptr<Slot> s) {
    auto it = window_.begin();
    while (it != window_.end() && (*it)->index < s->index) ++it;
    if (it != window_.end() && (*it)->index == s->index) {
        to_spare_locked(std::move(*it));
        *it = std::move(s);
    } else {
        window_.insert(it, std::move(s));
    }
    // The window is bounded whatever the caller does: the oldest frames go first.
    while (window_.size() > window_limit_) {
        to_spare_locked(std::move(window_.front()));
        window_.pop_front();
    }
}

void Reader::position_at(uint32_t frame) {
    std::lock_guard<std::mutex> lk(m_);
    if (!stream_) return;
    drop_window_locked();
    position_ = decode_next_ = min_wanted_ = std::min(frame, stream_->track().frame_count() - 1);
    cv_.notify_all();
}

void Reader::start_second(float sec) {
    uint32_t frame;
    {
        std::lock_guard<std::mutex> lk(m_);
        if (!stream_) return;
        frame = stream_->track().frame_at(sec);
    }
    position_at(frame);
}

void Reader::start_frame(int32_t frame) { position_at(uint32_t(std::max(0, frame))); }

void Reader::forward_one() {
    std::unique_ptr<Slot> slot;
    uint32_t index;
    uint64_t generation;
    {
        std::lock_guard<std::mutex> lk(m_);
        if (!stream_ || position_ >= stream_->track().frame_count()) return;
        index = position_;
        for (auto& s : window_)
            if (s->index == int32_t(index)) {
                position_ = index + 1;
                decode_next_ = std::max(decode_next_, position_);
                return;
            }
        slot = spare_locked();
        generation = generation_;
        inflight_bytes_ += owned_bytes(*slot);
    }
    const size_t taken = owned_bytes(*slot);
    std::string error;
    bool ok;
    {
        std::lock_guard<std::mutex> dl(decode_m_);
        ok = stream_->decode(index, *slot, error);
    }
    std::lock_guard<std::mutex> lk(m_);
    inflight_bytes_ -= taken;
    note_held_locked(slot.get());
    if (!ok) {
        note_locked(error);
        to_spare_locked(std::move(slot));
        return;
    }
    if (generation != generation_) {
        to_spare_locked(std::move(slot));
        return;
    }
    insert_locked(std::move(slot));
    position_ = index + 1;
    decode_next_ = std::max(decode_next_, position_);
    min_wanted_ = std::min(min_wanted_, index);
    cv_.notify_all();
}

void Reader::worker_loop() {
    std::unique_lock<std::mutex> lk(m_);
    for (;;) {
        // Frames ahead are bounded by count and by bytes. Once nothing is held (the reader has
        // moved past every decoded frame) the next one is decoded however large it is: a frame
        // above the budget plays, one at a time.
        cv_.wait(lk, [&] {
            return stop_ || (stream_ && window_.size() < window_limit_ && decode_next_ < stream_->track().frame_count() &&
                             ((window_.empty() && !current_) || held_bytes_locked() < budget_));
        });
        if (stop_) return;
        const uint32_t index = decode_next_;
        const uint64_t generation = generation_;
        std::unique_ptr<Slot> slot = spare_locked();
        const size_t taken = owned_bytes(*slot);
        inflight_bytes_ += taken;
        lk.unlock();
        std::string error;
        bool ok;
        {
            std::lock_guard<std::mutex> dl(decode_m_);
            ok = stream_->decode(index, *slot, error);
        }
        lk.lock();
        inflight_bytes_ -= taken;
        note_held_locked(slot.get());
        if (stop_) {
            // Stopped mid-decode (perhaps by an interrupted read): the frame is not skipped, it is
            // decoded again when playing resumes.
            to_spare_locked(std::move(slot));
            return;
        }
        if (generation != generation_) {
            to_spare_locked(std::move(slot));
            continue;
        }
        decode_next_ = std::max(decode_next_, index + 1);
        if (!ok) {
            // A broken frame is skipped; the frames after it decode again from the next key frame.
            note_locked(error);
            to_spare_locked(std::move(slot));
        } else if (index < min_wanted_) {
            to_spare_locked(std::move(slot));
        } else {
            insert_locked(std::move(slot));
        }
    }
}

void Reader::play() {
    std::lock_guard<std::mutex> lk(m_);
    if (!stream_ || playing_) return;
    if (worker_.joinable()) return;
    playing_ = true;
    worker_ = std::thread([this] { worker_loop(); });
}

void Reader::pause() { stop_worker(); }

void Reader::clear_cache() {
    std::lock_guard<std::mutex> lk(m_);
    drop_window_locked();
    decode_next_ = min_wanted_ = position_;
    cv_.notify_all();
}

void Reader::set_speed(float ratio) {
    // Not a speed: nothing changes (0 would stop the decoder for good, NaN would poison the count).
    if (!(ratio > 0) || !std::isfinite(ratio)) return;
    std::lock_guard<std::mutex> lk(m_);
    const double frames = std::ceil(double(kWindow) * ratio);
    // A smaller window is not trimmed here: frames already decoded are read as usual, and the
    // worker waits until the window has drained below the new limit.
    window_limit_ = size_t(std::clamp(frames, 2.0, double(kMaxWindow)));
    cv_.notify_all();
}

bool Reader::begin_read(int32_t* frame, float* pts) {
    std::lock_guard<std::mutex> lk(m_);
    if (!stream_ || !frame || *frame < 0) return false;
    if (current_) {
        // A read that was never ended: its frame goes back to the window.
        window_.push_front(std::move(current_));
    }
    const uint32_t want = uint32_t(*frame);
    min_wanted_ = want;
    while (!window_.empty() && window_.front()->index < int32_t(want)) {
        to_spare_locked(std::move(window_.front()));
        window_.pop_front();
    }
    cv_.notify_all();
    if (!window_.empty() && window_.front()->index == int32_t(want)) {
        current_ = std::move(window_.front());
        window_.pop_front();
        current_generation_ = generation_;
        if (pts) *pts = current_->pts;
        position_ = want + 1;
        decode_next_ = std::max(decode_next_, position_);
        return true;
    }
    // Asked for a frame beyond everything decoded: skip ahead instead of decoding frames nobody will read.
    if (playing_ && window_.empty() && want > decode_next_ && want < stream_->track().frame_count()) decode_next_ = want;
    return false;
}

int32_t Reader::tc_deleted() {
    std::lock_guard<std::mutex> lk(m_);
    return current_ && !current_->has_uvs;
}

int32_t Reader::vertices_count() {
    std::lock_guard<std::mutex> lk(m_);
    return current_ ? int32_t(current_->entries) : 0;
}

void Reader::set_vertices(int32_t count, float* v, float* n, float* uv, int32_t* t) {
    std::lock_guard<std::mutex> lk(m_);
    if (!current_ || !v || !n || !uv || !t || count < 0 || uint32_t(count) < current_->entries) return;
    const Slot& s = *current_;
    const bool same = written_.v == v && written_.n == n && written_.uv == uv && written_.t == t && written_.count == count;
    const size_t vc = s.vertex_count, ic = s.idx ? s.idx->size() : 0;
    // Entries past the frame: zeroed attributes and triangles of vertex 0, which cover no area.
    // When the same buffers come back, only what the previous frame wrote beyond this one needs clearing.
    const size_t clear_v = same ? std::max<size_t>(vc, written_.vertices) : size_t(count);
    const size_t clear_i = same ? std::max<size_t>(ic, written_.indices) : size_t(count);
    std::memcpy(v, s.pos.data(), vc * 12);
    std::memset(v + vc * 3, 0, (clear_v - vc) * 12);
    std::memcpy(n, s.nrm.data(), vc * 12);
    std::memset(n + vc * 3, 0, (clear_v - vc) * 12);
    if (!(same && s.uv_id != 0 && written_.uv_id == s.uv_id && written_.flip == flip_)) {
        const float* su = s.uv->data();
        // Flipping applies to coordinates the frame has; without any they stay zero.
        if (flip_ && s.has_uvs) {
            for (size_t i = 0; i < vc; ++i) {
                uv[i * 2] = su[i * 2];
                uv[i * 2 + 1] = 1.0f - su[i * 2 + 1];
            }
        } else {
            std::memcpy(uv, su, vc * 8);
        }
    }
    std::memset(uv + vc * 2, 0, (clear_v - vc) * 8);
    // Frames of a group share their triangles: when the same buffer already holds them, they stay.
    if (!(same && s.topology != 0 && written_.topology == s.topology)) {
        if (ic) std::memcpy(t, s.idx->data(), ic * 4);
        std::memset(t + ic, 0, (clear_i - ic) * 4);
    }
    written_ = Written{v, n, uv, t, count, uint32_t(vc), uint32_t(ic), s.topology, s.uv_id, flip_};
}

void Reader::end_read() {
    std::lock_guard<std::mutex> lk(m_);
    if (!current_) return;
    // Kept at the front, so the same frame can be read again until a later one is asked for.
    if (current_generation_ == generation_) window_.push_front(std::move(current_));
    else to_spare_locked(std::move(current_));
    cv_.notify_all();
}

void Reader::key_frames(int32_t* list) {
    std::lock_guard<std::mutex> lk(m_);
    if (!stream_ || !list) return;
    const MeshTrack& t = stream_->track();
    const size_t n = std::min<size_t>(t.key_frames.size(), t.frame_count());
    for (size_t i = 0; i < n; ++i) list[i] = int32_t(t.key_frames[i]);
}

bool Reader::current_counts(uint32_t& vertices, uint32_t& triangles) {
    std::lock_guard<std::mutex> lk(m_);
    if (!current_) return false;
    vertices = current_->vertex_count;
    triangles = current_->triangle_count;
    return true;
}

int32_t Reader::frames_ahead() {
    std::lock_guard<std::mutex> lk(m_);
    if (window_.empty()) return 0;
    return window_.back()->index - int32_t(position_) + 1;
}

}  // namespace tvx
