#include "vertex_order.h"

#include <meshoptimizer.h>

namespace tvx::capture {
namespace {

template <class T>
void remap(std::vector<T>& attribute, size_t components, const std::vector<uint32_t>& table, size_t kept) {
    std::vector<T> out(kept * components);
    meshopt_remapVertexBuffer(out.data(), attribute.data(), table.size(), sizeof(T) * components, table.data());
    attribute = std::move(out);
}

}  // namespace

VertexOrder::VertexOrder(std::vector<uint32_t>& indices, size_t vertex_count, bool vertex_cache) : remap_(vertex_count) {
    if (vertex_cache) meshopt_optimizeVertexCache(indices.data(), indices.data(), indices.size(), vertex_count);
    kept_ = meshopt_optimizeVertexFetchRemap(remap_.data(), indices.data(), indices.size(), vertex_count);
    meshopt_remapIndexBuffer(indices.data(), indices.data(), indices.size(), remap_.data());
}

void VertexOrder::apply(std::vector<float>& attribute, size_t components) const {
    remap(attribute, components, remap_, kept_);
}

void VertexOrder::apply(std::vector<uint32_t>& attribute, size_t components) const {
    remap(attribute, components, remap_, kept_);
}

}  // namespace tvx::capture
