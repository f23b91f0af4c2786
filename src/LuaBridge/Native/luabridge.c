/*
 * Native half of the bridge. Everything here runs on C frames only, so a Lua error raised here
 * unwinds through C and the VM, never through a managed frame.
 *
 * Managed functions that Lua calls are reached through lb_tramp: the managed side never raises;
 * it returns a negative count after pushing the error value, and the trampoline raises it once the
 * managed frame is gone.
 */
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>
#include <stdlib.h>
#include <string.h>

#define LB_API __attribute__((visibility("default")))

typedef int (*lb_csfunc)(lua_State *L);

/* Addresses used as light-userdata keys in class tables and the registry. */
static char KEY_GET, KEY_SET, KEY_BASE, KEY_NAME, KEY_FIELDS, KEY_INH, KEY_INHGET, KEY_INHSET;

/* Return codes of managed functions, below zero. */
#define LB_RAISE_WHERE (-1) /* raise the value on top, prefixed with the caller's position if a string */
#define LB_RAISE_RAW (-2)   /* raise the value on top as it is */

/* Stack slots a managed function may use, pushes and a nested protected call's set-up included. Reserved
 * before entering it, where a failing growth raises through C only: growing the stack from a managed frame
 * would raise through that frame. */
#define LB_RESERVE 48

/* Chunk name of the bridge's own Lua functions (the instance lookups), which errors never point at. */
#define LB_CHUNK "=luabridge"

/* Position of the nearest script line: past C levels without a line and the bridge's own Lua functions. */
static void where_lua(lua_State *L)
{
  lua_Debug ar;
  int level;
  for (level = 1; level <= 4; level++) {
    if (!lua_getstack(L, level, &ar)) break;
    lua_getinfo(L, "Sl", &ar);
    if (strcmp(ar.source, LB_CHUNK) == 0) continue;
    if (ar.currentline > 0) {
      lua_pushfstring(L, "%s:%d: ", ar.short_src, ar.currentline);
      return;
    }
  }
  lua_pushliteral(L, "");
}

static int lb_raise(lua_State *L, int code)
{
  if (code == LB_RAISE_WHERE && lua_type(L, -1) == LUA_TSTRING) {
    where_lua(L);
    lua_insert(L, -2);
    lua_concat(L, 2);
  }
  return lua_error(L);
}

static int lb_tramp(lua_State *L)
{
  lb_csfunc f = (lb_csfunc)lua_touserdata(L, lua_upvalueindex(1));
  int n;
  if (!lua_checkstack(L, LB_RESERVE)) return luaL_error(L, "stack overflow");
  n = f(L);
  if (n >= 0) return n;
  return lb_raise(L, n);
}

LB_API void lb_pushcsfunction(lua_State *L, lb_csfunc f, void *extra)
{
  lua_pushlightuserdata(L, (void *)f);
  if (extra != NULL) {
    lua_pushlightuserdata(L, extra);
    lua_pushcclosure(L, lb_tramp, 2);
  } else {
    lua_pushcclosure(L, lb_tramp, 1);
  }
}

static int absindex(lua_State *L, int idx)
{
  return (idx < 0 && idx > LUA_REGISTRYINDEX) ? lua_gettop(L) + idx + 1 : idx;
}

/* ---- class tables ---------------------------------------------------------------------------- */

static const char *class_name(lua_State *L, int mt)
{
  const char *n;
  lua_pushlightuserdata(L, &KEY_NAME);
  lua_rawget(L, mt);
  n = lua_tostring(L, -1);
  lua_pop(L, 1);
  return n ? n : "?";
}

static const char *key_text(lua_State *L, int k)
{
  if (lua_type(L, k) == LUA_TSTRING) return lua_tostring(L, k);
  return luaL_typename(L, k);
}

/* A managed accessor registered through the trampoline with a single upvalue can be called directly on
 * the current C frame, saving a Lua call; delegate-backed ones (two upvalues) go through lua_call. */
static lb_csfunc direct_target(lua_State *L, int f)
{
  lb_csfunc fn;
  if (lua_tocfunction(L, f) != lb_tramp) return NULL;
  if (lua_getupvalue(L, f, 2) != NULL) {
    lua_pop(L, 1);
    return NULL;
  }
  if (lua_getupvalue(L, f, 1) == NULL) return NULL;
  fn = (lb_csfunc)lua_touserdata(L, -1);
  lua_pop(L, 1);
  return fn;
}

/* Looks key (at 2) up in the class chain starting at the table at index mt; calls a getter with
 * the value at index 1. Leaves the result on top and returns 1, or returns 0 when not found. */
static int chain_get(lua_State *L, int mt)
{
  int top = lua_gettop(L);
  lua_pushvalue(L, mt);
  for (;;) {
    int cur = lua_gettop(L);
    lua_pushvalue(L, 2);
    lua_rawget(L, cur);
    if (!lua_isnil(L, -1)) {
      lua_replace(L, top + 1);
      lua_settop(L, top + 1);
      return 1;
    }
    lua_pop(L, 1);
    lua_pushlightuserdata(L, &KEY_GET);
    lua_rawget(L, cur);
    if (lua_istable(L, -1)) {
      lua_pushvalue(L, 2);
      lua_rawget(L, -2);
      if (lua_isfunction(L, -1)) {
        lb_csfunc fn = direct_target(L, lua_gettop(L));
        if (fn != NULL) {
          /* The getter reads the object at 1 and pushes its value. */
          int n;
          if (!lua_checkstack(L, LB_RESERVE)) return luaL_error(L, "stack overflow");
          n = fn(L);
          if (n < 0) return lb_raise(L, n);
          if (n == 0) lua_pushnil(L);
        } else {
          lua_pushvalue(L, 1);
          lua_call(L, 1, 1);
        }
        lua_replace(L, top + 1);
        lua_settop(L, top + 1);
        return 1;
      }
      lua_pop(L, 1);
    }
    lua_pop(L, 1);
    lua_pushlightuserdata(L, &KEY_BASE);
    lua_rawget(L, cur);
    if (!lua_istable(L, -1)) {
      lua_settop(L, top);
      return 0;
    }
    lua_replace(L, cur);
  }
}

/* Finds a setter for key (at 2) in the chain from mt and calls it with (1, value at 3).
 * Returns 1 when set, 0 when the member does not exist, -1 when it exists but is read-only. */
static int chain_set(lua_State *L, int mt)
{
  int top = lua_gettop(L);
  int readonly = 0;
  lua_pushvalue(L, mt);
  for (;;) {
    int cur = lua_gettop(L);
    lua_pushlightuserdata(L, &KEY_SET);
    lua_rawget(L, cur);
    if (lua_istable(L, -1)) {
      lua_pushvalue(L, 2);
      lua_rawget(L, -2);
      if (lua_isfunction(L, -1)) {
        lb_csfunc fn = direct_target(L, lua_gettop(L));
        if (fn != NULL) {
          /* The setter reads the object at 1 and the value at 2; the key is no longer needed. */
          int n;
          if (!lua_checkstack(L, LB_RESERVE)) return luaL_error(L, "stack overflow");
          lua_pushvalue(L, 3);
          lua_replace(L, 2);
          n = fn(L);
          if (n < 0) return lb_raise(L, n);
        } else {
          lua_pushvalue(L, 1);
          lua_pushvalue(L, 3);
          lua_call(L, 2, 0);
        }
        lua_settop(L, top);
        return 1;
      }
      lua_pop(L, 1);
    }
    lua_pop(L, 1);
    if (!readonly) {
      lua_pushlightuserdata(L, &KEY_GET);
      lua_rawget(L, cur);
      if (lua_istable(L, -1)) {
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        readonly = !lua_isnil(L, -1);
        lua_pop(L, 1);
      }
      lua_pop(L, 1);
      if (!readonly) {
        lua_pushvalue(L, 2);
        lua_rawget(L, cur);
        readonly = !lua_isnil(L, -1);
        lua_pop(L, 1);
      }
    }
    lua_pushlightuserdata(L, &KEY_BASE);
    lua_rawget(L, cur);
    if (!lua_istable(L, -1)) {
      lua_settop(L, top);
      return readonly ? -1 : 0;
    }
    lua_replace(L, cur);
  }
}

/* Raises a formatted message with the position of the script line that led here. */
static int error_where(lua_State *L, const char *fmt, const char *a, const char *b)
{
  lua_pushfstring(L, fmt, a, b);
  return lb_raise(L, LB_RAISE_WHERE);
}

/* Records in the class at mt what key (at 2) finds first in its base classes: a member in inh, a getter in
 * inhget (or a setter in inhset when set), so the next lookup of key on this class stays in Lua. */
static void cache_inherited(lua_State *L, int mt, int set)
{
  int top = lua_gettop(L);
  lua_pushlightuserdata(L, &KEY_BASE);
  lua_rawget(L, mt);
  while (lua_istable(L, -1)) {
    int cur = lua_gettop(L);
    void *kind = NULL;
    if (set) {
      lua_pushlightuserdata(L, &KEY_SET);
      lua_rawget(L, cur);
      lua_pushvalue(L, 2);
      lua_rawget(L, -2);
      if (lua_isfunction(L, -1)) kind = &KEY_INHSET;
    } else {
      lua_pushvalue(L, 2);
      lua_rawget(L, cur);
      if (!lua_isnil(L, -1)) kind = &KEY_INH;
      else {
        lua_pushlightuserdata(L, &KEY_GET);
        lua_rawget(L, cur);
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (lua_isfunction(L, -1)) kind = &KEY_INHGET;
        else if (!lua_isnil(L, -1)) break; /* not callable from Lua: leave it to the C lookup */
      }
    }
    if (kind != NULL) {
      lua_pushlightuserdata(L, kind);
      lua_rawget(L, mt);
      lua_pushvalue(L, 2);
      lua_pushvalue(L, -3);
      lua_rawset(L, -3);
      break;
    }
    lua_settop(L, cur);
    lua_pushlightuserdata(L, &KEY_BASE);
    lua_rawget(L, cur);
    lua_replace(L, cur);
  }
  lua_settop(L, top);
}

/* Instance lookups past the fast path: members of base classes, and the errors. (userdata, key). */
static int lb_class_index(lua_State *L)
{
  lua_settop(L, 2);
  if (!lua_getmetatable(L, 1)) return error_where(L, "attempt to index %s on a value without class", key_text(L, 2), NULL);
  cache_inherited(L, 3, 0);
  if (chain_get(L, 3)) return 1;
  return error_where(L, "field or property %s does not exist on %s", key_text(L, 2), class_name(L, 3));
}

/* (userdata, key, value). */
static int lb_class_newindex(lua_State *L)
{
  int r;
  lua_settop(L, 3);
  if (!lua_getmetatable(L, 1)) return error_where(L, "attempt to index %s on a value without class", key_text(L, 2), NULL);
  cache_inherited(L, 4, 1);
  r = chain_set(L, 4);
  if (r > 0) return 0;
  if (r < 0) return error_where(L, "property %s of %s is read-only", key_text(L, 2), class_name(L, 4));
  return error_where(L, "field or property %s does not exist on %s", key_text(L, 2), class_name(L, 4));
}

/* The instance __index and __newindex of a class: Lua functions the compiler can inline, looking members up in
 * the class's own tables, then in what earlier lookups found in its bases; anything else goes the C way above
 * (which fills those caches). Scripts cannot replace a member of a class table (it reads as read-only), so a
 * cached member stays right. */
static const char FAST_MEMBERS[] =
  "local rawget, cls, get, set, inh, inhget, inhset, slowget, slowset = rawget, ...\n"
  "return function(u, k)\n"
  "  local m = rawget(cls, k)\n"
  "  if m ~= nil then return m end\n"
  "  local g = get[k]\n"
  "  if g ~= nil then return g(u) end\n"
  "  m = inh[k]\n"
  "  if m ~= nil then return m end\n"
  "  g = inhget[k]\n"
  "  if g ~= nil then return g(u) end\n"
  "  return slowget(u, k)\n"
  "end, function(u, k, v)\n"
  "  local s = set[k] or inhset[k]\n"
  "  if s ~= nil then return s(u, v) end\n"
  "  return slowset(u, k, v)\n"
  "end\n";

static char KEY_FAST;

/* __index of class tables (static access): (class table, key). */
static int lb_static_index(lua_State *L)
{
  if (chain_get(L, 1)) return 1;
  return luaL_error(L, "field or property %s does not exist on %s", key_text(L, 2), class_name(L, 1));
}

/* __newindex of class tables: (class table, key, value). Unknown names become plain fields, so
 * scripts can extend a class table. */
static int lb_static_newindex(lua_State *L)
{
  int r = chain_set(L, 1);
  if (r > 0) return 0;
  if (r < 0) return luaL_error(L, "property %s of %s is read-only", key_text(L, 2), class_name(L, 1));
  lua_settop(L, 3);
  lua_rawset(L, 1);
  return 0;
}

/* The tables of a class, in the order the fast lookups take them. */
static void *const MEMBER_TABLES[] = { &KEY_GET, &KEY_SET, &KEY_INH, &KEY_INHGET, &KEY_INHSET };
#define MEMBER_TABLE_COUNT 5

/* Makes the table on top a class table: name, member tables, metamethods, and a metatable of its own for
 * static access. */
LB_API void lb_initclass(lua_State *L, const char *name)
{
  int t = lua_gettop(L);
  int i;
  lua_pushlightuserdata(L, &KEY_NAME);
  lua_pushstring(L, name);
  lua_rawset(L, t);
  for (i = 0; i < MEMBER_TABLE_COUNT; i++) {
    lua_pushlightuserdata(L, MEMBER_TABLES[i]);
    lua_newtable(L);
    lua_rawset(L, t);
  }
  /* (cls, get, set, inh, inhget, inhset, slowget, slowset) -> __index, __newindex */
  lua_pushlightuserdata(L, &KEY_FAST);
  lua_rawget(L, LUA_REGISTRYINDEX);
  lua_pushvalue(L, t);
  for (i = 0; i < MEMBER_TABLE_COUNT; i++) {
    lua_pushlightuserdata(L, MEMBER_TABLES[i]);
    lua_rawget(L, t);
  }
  lua_pushcfunction(L, lb_class_index);
  lua_pushcfunction(L, lb_class_newindex);
  lua_call(L, MEMBER_TABLE_COUNT + 3, 2);
  lua_pushstring(L, "__newindex");
  lua_insert(L, -2);
  lua_rawset(L, t);
  lua_pushstring(L, "__index");
  lua_insert(L, -2);
  lua_rawset(L, t);
  lua_newtable(L);
  lua_pushstring(L, "__index");
  lua_pushcfunction(L, lb_static_index);
  lua_rawset(L, -3);
  lua_pushstring(L, "__newindex");
  lua_pushcfunction(L, lb_static_newindex);
  lua_rawset(L, -3);
  lua_setmetatable(L, t);
}

/* Renames a class table (a placeholder made for a base gets its real name when registered). */
LB_API void lb_setclassname(lua_State *L, int t, const char *name)
{
  t = absindex(L, t);
  lua_pushlightuserdata(L, &KEY_NAME);
  lua_pushstring(L, name);
  lua_rawset(L, t);
}

/* class[BASE] = table on top (popped). */
LB_API void lb_setbase(lua_State *L, int t)
{
  t = absindex(L, t);
  lua_pushlightuserdata(L, &KEY_BASE);
  lua_insert(L, -2);
  lua_rawset(L, t);
}

/* Registers getter/setter closures on top under name in the class at t; which = 0 get, 1 set. */
LB_API void lb_setaccessor(lua_State *L, int t, const char *name, int which)
{
  t = absindex(L, t);
  lua_pushlightuserdata(L, which ? &KEY_SET : &KEY_GET);
  lua_rawget(L, t);
  lua_pushstring(L, name);
  lua_pushvalue(L, -3);
  lua_rawset(L, -3);
  lua_pop(L, 2);
}

/* ---- objects --------------------------------------------------------------------------------- */

/* The payload of a userdata standing for a managed object. The mark tells ours from other userdata at the
 * cost of a length and a field read (a metatable lookup per call cost as much as the call itself). */
typedef struct {
  int index;
  unsigned int mark;
} lb_obj;

#define LB_MARK 0x4C424F4Au

static lb_obj *to_obj(lua_State *L, int idx)
{
  lb_obj *o;
  if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(lb_obj)) return NULL;
  o = (lb_obj *)lua_touserdata(L, idx);
  return o->mark == LB_MARK ? o : NULL;
}

/* Index of the managed object behind a userdata of ours; -1 for anything else or a collected one. */
LB_API int lb_toobjindex(lua_State *L, int idx)
{
  lb_obj *o = to_obj(L, idx);
  return o != NULL ? o->index : -1;
}

/* Whether the value at idx is a userdata of ours; -2 when it is ours but already collected. */
LB_API int lb_isobj(lua_State *L, int idx)
{
  lb_obj *o = to_obj(L, idx);
  if (o == NULL) return 0;
  return o->index >= 0 ? 1 : -2;
}

/* Pushes the cached userdata of an object index; 0 (nothing pushed) when the cache lost it. */
LB_API int lb_pushcachedobj(lua_State *L, int index, int uboxref)
{
  lua_rawgeti(L, LUA_REGISTRYINDEX, uboxref);
  lua_rawgeti(L, -1, index);
  if (lua_type(L, -1) == LUA_TUSERDATA) {
    lua_remove(L, -2);
    return 1;
  }
  lua_pop(L, 2);
  return 0;
}

/* Pushes a new userdata for an object index with the class table mtref, cached when uboxref > 0. */
LB_API void lb_pushnewobj(lua_State *L, int index, int mtref, int uboxref)
{
  lb_obj *o = (lb_obj *)lua_newuserdata(L, sizeof(lb_obj));
  o->index = index;
  o->mark = LB_MARK;
  lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
  lua_setmetatable(L, -2);
  if (uboxref > 0) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, uboxref);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, index);
    lua_pop(L, 1);
  }
}

/* Marks the userdata at idx as collected (its index is about to be reused); returns the old index. */
LB_API int lb_clearobj(lua_State *L, int idx)
{
  lb_obj *o = to_obj(L, idx);
  int old;
  if (o == NULL) return -1;
  old = o->index;
  o->index = -1;
  return old;
}

/* Replaces the object index held by a userdata of ours (value records written back). */
LB_API void lb_setobjindex(lua_State *L, int idx, int index)
{
  lb_obj *o = to_obj(L, idx);
  if (o != NULL) o->index = index;
}

/* ---- value tables ---------------------------------------------------------------------------- */

static const char *const FIELD_NAMES[] = {
  "x", "y", "z", "w", "r", "g", "b", "a", "width", "height", "center", "extents",
};
#define FIELD_COUNT 12

/* Field-name lists per kind: indices into FIELD_NAMES. */
static const int KIND_FIELDS[][5] = {
  {2, 0, 1},          /* 0 Vector2 */
  {3, 0, 1, 2},       /* 1 Vector3 */
  {4, 0, 1, 2, 3},    /* 2 Vector4, Quaternion */
  {4, 4, 5, 6, 7},    /* 3 Color, Color32 */
  {4, 0, 1, 8, 9},    /* 4 Rect */
};

/* Anchors the field-name strings in the registry so reads need no allocation. */
LB_API void lb_initfields(lua_State *L)
{
  int i;
  lua_pushlightuserdata(L, &KEY_FIELDS);
  lua_createtable(L, FIELD_COUNT, 0);
  for (i = 0; i < FIELD_COUNT; i++) {
    lua_pushstring(L, FIELD_NAMES[i]);
    lua_rawseti(L, -2, i + 1);
  }
  lua_rawset(L, LUA_REGISTRYINDEX);
}

/* Pushes a value table of a kind with metatable mtref. */
LB_API void lb_pushfields(lua_State *L, int mtref, int kind, const double *v)
{
  const int *f = KIND_FIELDS[kind];
  int i;
  lua_createtable(L, 0, 4);
  for (i = 0; i < f[0]; i++) {
    lua_pushnumber(L, v[i]);
    lua_setfield(L, -2, FIELD_NAMES[f[i + 1]]);
  }
  lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
  lua_setmetatable(L, -2);
}

LB_API void lb_pushbounds(lua_State *L, int mtref, int vecref, const double *v)
{
  lua_createtable(L, 0, 2);
  lb_pushfields(L, vecref, 1, v);
  lua_setfield(L, -2, "center");
  lb_pushfields(L, vecref, 1, v + 3);
  lua_setfield(L, -2, "extents");
  lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
  lua_setmetatable(L, -2);
}

/* Whether the value at idx is a table whose metatable is the registry value mtref. */
LB_API int lb_hasmeta(lua_State *L, int idx, int mtref)
{
  int ok;
  if (lua_type(L, idx) != LUA_TTABLE) return 0;
  idx = absindex(L, idx);
  if (!lua_getmetatable(L, idx)) return 0;
  lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
  ok = lua_rawequal(L, -1, -2);
  lua_pop(L, 2);
  return ok;
}

/* Reads the fields of a kind from the table at idx into v. Returns 1 when the table has the
 * metatable mtref (or mtref is 0) and every field is a number; never allocates. */
LB_API int lb_tofields(lua_State *L, int idx, int mtref, int kind, double *v)
{
  const int *f = KIND_FIELDS[kind];
  int i, ok = 1;
  if (lua_type(L, idx) != LUA_TTABLE) return 0;
  idx = absindex(L, idx);
  if (mtref != 0 && !lb_hasmeta(L, idx, mtref)) return 0;
  lua_pushlightuserdata(L, &KEY_FIELDS);
  lua_rawget(L, LUA_REGISTRYINDEX);
  for (i = 0; i < f[0]; i++) {
    lua_rawgeti(L, -1, f[i + 1] + 1);
    lua_rawget(L, idx);
    if (lua_type(L, -1) == LUA_TNUMBER) v[i] = lua_tonumber(L, -1);
    else ok = 0;
    lua_pop(L, 1);
  }
  lua_pop(L, 1);
  return ok;
}

LB_API int lb_tobounds(lua_State *L, int idx, int mtref, int vecref, double *v)
{
  int ok;
  if (lua_type(L, idx) != LUA_TTABLE) return 0;
  idx = absindex(L, idx);
  if (mtref != 0 && !lb_hasmeta(L, idx, mtref)) return 0;
  lua_pushlightuserdata(L, &KEY_FIELDS);
  lua_rawget(L, LUA_REGISTRYINDEX);
  lua_rawgeti(L, -1, 11);
  lua_rawget(L, idx);
  ok = lb_tofields(L, -1, 0, 1, v);
  lua_pop(L, 1);
  lua_rawgeti(L, -1, 12);
  lua_rawget(L, idx);
  ok = ok && lb_tofields(L, -1, 0, 1, v + 3);
  lua_pop(L, 2);
  (void)vecref;
  return ok;
}

/* ---- protected helpers (called through lua_pcall from managed code) ---------------------------- */

/* Error handler: message with a traceback. */
static int lb_traceback(lua_State *L)
{
  const char *msg = lua_tostring(L, 1);
  if (msg == NULL) {
    if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING) msg = lua_tostring(L, -1);
    else msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
  }
  luaL_traceback(L, L, msg, 1);
  return 1;
}

/* (path) -> value found by walking the dotted path from the globals, or nil. */
static int lb_getpath(lua_State *L)
{
  size_t len;
  const char *p = luaL_checklstring(L, 1, &len);
  const char *end = p + len;
  lua_pushvalue(L, LUA_GLOBALSINDEX);
  while (p <= end) {
    const char *dot = memchr(p, '.', (size_t)(end - p));
    if (dot == NULL) dot = end;
    if (!lua_istable(L, -1) && !lua_isuserdata(L, -1)) {
      lua_pushnil(L);
      return 1;
    }
    lua_pushlstring(L, p, (size_t)(dot - p));
    lua_gettable(L, -2);
    lua_remove(L, -2);
    p = dot + 1;
  }
  return 1;
}

/* (t, k) -> t[k] */
static int lb_gettable(lua_State *L)
{
  lua_settop(L, 2);
  lua_gettable(L, 1);
  return 1;
}

/* (t, k, v) -> t[k] = v */
static int lb_settable(lua_State *L)
{
  lua_settop(L, 3);
  lua_settable(L, 1);
  return 0;
}

/* (v) -> tostring(v) through the global tostring */
static int lb_tostring(lua_State *L)
{
  lua_settop(L, 1);
  lua_getglobal(L, "tostring");
  lua_insert(L, 1);
  lua_call(L, 1, 1);
  return 1;
}

/* (a, b) -> a == b with metamethods */
static int lb_equal(lua_State *L)
{
  lua_pushboolean(L, lua_equal(L, 1, 2));
  return 1;
}

/* () -> whether this thread is running an error handler (a nested handler would fail with
 * "error in error handling", so finalisers run then use a plain pcall). */
static int lb_inhandler(lua_State *L)
{
  lua_pushboolean(L, lua_status(L) == LUA_ERRERR);
  return 1;
}

LB_API lua_CFunction lb_helper(int which)
{
  switch (which) {
  case 0: return lb_traceback;
  case 1: return lb_getpath;
  case 2: return lb_gettable;
  case 3: return lb_settable;
  case 4: return lb_tostring;
  case 5: return lb_equal;
  case 6: return lb_inhandler;
  default: return NULL;
  }
}

/* The main thread of the state that L belongs to (stored by lb_initstate). */
static char KEY_MAIN;

LB_API void lb_initstate(lua_State *L)
{
  lua_pushlightuserdata(L, &KEY_MAIN);
  lua_pushthread(L);
  lua_rawset(L, LUA_REGISTRYINDEX);
  lb_initfields(L);
  lua_pushlightuserdata(L, &KEY_FAST);
  luaL_loadbuffer(L, FAST_MEMBERS, sizeof(FAST_MEMBERS) - 1, LB_CHUNK);
  lua_rawset(L, LUA_REGISTRYINDEX);
}

LB_API lua_State *lb_mainthread(lua_State *L)
{
  lua_State *m;
  lua_pushlightuserdata(L, &KEY_MAIN);
  lua_rawget(L, LUA_REGISTRYINDEX);
  m = lua_tothread(L, -1);
  lua_pop(L, 1);
  return m;
}

/* Name of the running C function as Lua sees it, for argument errors; "?" when unknown. */
LB_API const char *lb_funcname(lua_State *L)
{
  lua_Debug ar;
  if (!lua_getstack(L, 0, &ar)) return "?";
  lua_getinfo(L, "n", &ar);
  return ar.name ? ar.name : "?";
}

/* 1 when the running C function was called with method syntax (obj:f()), where Lua's own argument errors count
 * from the first argument after self. */
LB_API int lb_ismethodcall(lua_State *L)
{
  lua_Debug ar;
  if (!lua_getstack(L, 0, &ar)) return 0;
  lua_getinfo(L, "n", &ar);
  return ar.namewhat != NULL && strcmp(ar.namewhat, "method") == 0;
}

/* ---- heap limit ---------------------------------------------------------------------------- */

/* The state's allocator is wrapped: a growth that would take the heap past the limit is refused, so LuaJIT
 * raises its memory error and the heap never passes the limit. Past it a count hook raises an error in every
 * running Lua function until managed code, at its next safe point, takes over (see LuaState); the hook is set
 * from the collector's side (a canary userdata finalised at the end of every cycle) or at that safe point,
 * never from inside an allocation. Once managed code has taken over, a headroom lets the quit's callbacks
 * run: a quarter of the limit, as a heap of many strings must be able to double its string table. */
typedef struct {
  double limit_kb;        /* 0: no limit */
  volatile int exceeded;  /* read by managed code */
  int closing;
  int paused;             /* the collector's pause was lowered near the limit */
  size_t total;           /* bytes the allocator holds for the state */
  size_t cap;             /* bytes it may hold (0: no limit) */
  lua_Alloc inner;
  void *inner_ud;
} lb_heap;

static char KEY_HEAP, KEY_CANARY;

/* Every interpreted instruction: compiled loops leave their trace only when a collection cycle ends, and
 * run again after a few instructions. */
#define LB_HOOK_COUNT 1
#define LB_PAUSE 200
/* Least room given once the limit was reported, for the quit's callbacks. */
#define LB_HEADROOM ((size_t)4 << 20)

static void *limit_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
  lb_heap *h = (lb_heap *)ud;
  void *r;
  if (nsize > osize && h->cap != 0 && h->total + (nsize - osize) > h->cap && !h->closing) {
    h->exceeded = 1;
    return NULL;
  }
  r = h->inner(h->inner_ud, ptr, osize, nsize);
  if (r != NULL || nsize == 0) h->total = h->total - osize + nsize;
  return r;
}

static lb_heap *heap_of(lua_State *L)
{
  lb_heap *h;
  lua_pushlightuserdata(L, &KEY_HEAP);
  lua_rawget(L, LUA_REGISTRYINDEX);
  h = (lb_heap *)lua_touserdata(L, -1);
  lua_pop(L, 1);
  return h;
}

static void limit_hook(lua_State *L, lua_Debug *ar)
{
  lb_heap *h = heap_of(L);
  (void)ar;
  if (h == NULL || !h->exceeded) return;
  luaL_error(L, "Lua heap limit of %d MiB exceeded", (int)(h->limit_kb / 1024));
}

static int heap_check(lua_State *L, lb_heap *h)
{
  double kb, target;
  int pause;
  if (h->limit_kb <= 0) return 0;
  kb = (double)h->total / 1024.0;
  if (h->exceeded || kb > h->limit_kb) {
    if (h->exceeded != 2) {
      h->exceeded = 2;
      lua_sethook(L, limit_hook, LUA_MASKCOUNT, LB_HOOK_COUNT);
    }
    return 1;
  }
  /* Near the limit the next cycle starts sooner, ahead of the limit, so garbage is freed before a growth
   * is refused; the scripts' own pause is left alone below that. */
  target = h->limit_kb * 0.85;
  if (kb > h->limit_kb / 2) {
    pause = (int)(100.0 * target / kb);
    if (pause < 105) pause = 105;
    if (pause > LB_PAUSE) pause = LB_PAUSE;
    lua_gc(L, LUA_GCSETPAUSE, pause);
    h->paused = 1;
  } else if (h->paused) {
    lua_gc(L, LUA_GCSETPAUSE, LB_PAUSE);
    h->paused = 0;
  }
  return 0;
}

static void new_canary(lua_State *L, lb_heap *h)
{
  lb_heap **p;
  size_t cap = h->cap;
  /* The next canary is made even at the limit: a finaliser that fails would raise out of the collector. */
  h->cap = 0;
  p = (lb_heap **)lua_newuserdata(L, sizeof(lb_heap *));
  *p = h;
  lua_pushlightuserdata(L, &KEY_CANARY);
  lua_rawget(L, LUA_REGISTRYINDEX);
  lua_setmetatable(L, -2);
  lua_pop(L, 1);
  h->cap = cap;
}

static int canary_gc(lua_State *L)
{
  lb_heap *h = *(lb_heap **)lua_touserdata(L, 1);
  if (h->closing) return 0;
  heap_check(L, h);
  new_canary(L, h);
  return 0;
}

LB_API lb_heap *lb_heapinit(lua_State *L)
{
  lb_heap *h = (lb_heap *)calloc(1, sizeof(lb_heap));
  if (h == NULL) return NULL;
  h->inner = lua_getallocf(L, &h->inner_ud);
  h->total = (size_t)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + (size_t)lua_gc(L, LUA_GCCOUNTB, 0);
  lua_setallocf(L, limit_alloc, h);
  lua_pushlightuserdata(L, &KEY_HEAP);
  lua_pushlightuserdata(L, h);
  lua_rawset(L, LUA_REGISTRYINDEX);
  lua_pushlightuserdata(L, &KEY_CANARY);
  lua_createtable(L, 0, 1);
  lua_pushcfunction(L, canary_gc);
  lua_setfield(L, -2, "__gc");
  lua_rawset(L, LUA_REGISTRYINDEX);
  new_canary(L, h);
  return h;
}

LB_API void lb_heaplimit(lb_heap *h, double kb)
{
  h->limit_kb = kb > 0 ? kb : 0;
  h->cap = (size_t)(h->limit_kb * 1024);
}

/* A check at a safe point of managed code; 1 when past the limit. */
LB_API int lb_heapcheck(lua_State *L, lb_heap *h)
{
  return heap_check(L, h);
}

/* Managed code has taken over: Lua code runs again (the quit handler among it), with a little headroom. */
LB_API void lb_heaprelease(lua_State *L, lb_heap *h)
{
  if (h->exceeded == 2) lua_sethook(L, NULL, 0, 0);
  h->exceeded = 0;
  if (h->limit_kb > 0) {
    size_t limit = (size_t)(h->limit_kb * 1024);
    h->cap = limit + (limit / 4 > LB_HEADROOM ? limit / 4 : LB_HEADROOM);
  }
}

/* Bytes the allocator holds for the state. */
LB_API double lb_heapbytes(lb_heap *h)
{
  return (double)h->total;
}

/* Before lua_close: the canaries finalised by the close make no more, and nothing is refused. */
LB_API void lb_heapclosing(lb_heap *h)
{
  h->closing = 1;
}

/* After lua_close: the allocator is never called again. */
LB_API void lb_heapfree(lb_heap *h)
{
  free(h);
}
